/*
 * Keeps an object's place in the tree with its local position, rotation and scale, and works out
 * world values on each read by walking up through parent, so nothing needs refreshing when an
 * ancestor moves. The world setters convert the given value into the parent's space and store only
 * local fields. setParent updates both ends of a link, then tells the GameObject, whose World
 * refreshes which components are active.
 */
using System.Numerics;

namespace Trevanto.Engine.Core;

/// <summary>Position (x, y, z depth), Euler rotation in degrees and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform getChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => _localEulerAngles;
        set => _localEulerAngles = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Quaternion localRotation
    {
        get => Quaternion.CreateFromYawPitchRoll(Deg(_localEulerAngles.Y), Deg(_localEulerAngles.X), Deg(_localEulerAngles.Z));
    }

    /// <summary>
    /// Row vectors meet the leftmost factor first: scale, rotation, then translation. With scale 2,
    /// no rotation and position (10, 0, 0), local (1, 0, 0) becomes (12, 0, 0).
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Maps local coordinates to world coordinates (row vectors: p' = p × M).</summary>
    public Matrix4x4 worldMatrix => parent is null ? localMatrix : localMatrix * parent.worldMatrix;

    public Vector3 position
    {
        get => parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.worldMatrix);
        set
        {
            if (parent is null)
            {
                _localPosition = value;
                return;
            }
            // If the parent matrix has no inverse, for example with a zero scale, the value is
            // stored unconverted.
            _localPosition = Matrix4x4.Invert(parent.worldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>World Euler angles: the sum along the parent chain (exact for rotations about z).</summary>
    public Vector3 eulerAngles
    {
        get => parent is null ? _localEulerAngles : _localEulerAngles + parent.eulerAngles;
        // Under a parent turned 90 degrees about z, setting 120 stores 30.
        set => _localEulerAngles = parent is null ? value : value - parent.eulerAngles;
    }

    /// <summary>The product of the scales along the parent chain.</summary>
    public Vector3 lossyScale => parent is null ? _localScale : _localScale * parent.lossyScale;

    public Vector3 transformPoint(Vector3 local) => Vector3.Transform(local, worldMatrix);

    public Vector3 inverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(worldMatrix, out var inv) ? Vector3.Transform(world, inv) : world;

    public void translate(Vector3 delta) => position += delta;

    public void rotate(Vector3 eulerDegrees) => _localEulerAngles += eulerDegrees;

    /// <summary>Re-parents; with worldPositionStays the world position, rotation and scale are kept.</summary>
    public void setParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        // Checked before anything changes, so the exception leaves the tree as it was. A loop
        // would keep the recursive world getters from ending.
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
                throw new InvalidOperationException("A transform cannot become its own descendant.");
        }
        // These getters follow parent, so they must be read before the link changes.
        var worldPos = position;
        var worldEuler = eulerAngles;
        var worldScale = lossyScale;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            eulerAngles = worldEuler;
            // lossyScale has no setter, so the local scale is found by division: world scale 2
            // under a parent of scale 4 stores 0.5.
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed even when the local values are kept, because the new ancestors can differ in
        // active state.
        gameObject.parentChanged();
    }

    public Transform? find(string name)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == name)
                return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? findDeep(string name)
    {
        // A child is tested before its own descendants, and those before the next sibling.
        foreach (var c in _children)
        {
            if (c.gameObject.name == name)
                return c;
            var d = c.findDeep(name);
            if (d is not null)
                return d;
        }
        return null;
    }

    /// <summary>
    /// A root counts among the world's live roots. A destroyed child that was detached still has
    /// its parent set, so it gets -1.
    /// </summary>
    public int getSiblingIndex() => parent?._children.IndexOf(this) ?? gameObject.world.rootIndex(gameObject);

    internal void detachChildForDestroy(Transform child) => _children.Remove(child);

    private static float Deg(float degrees) => degrees * (MathF.PI / 180f);

    /// <summary>
    /// A divisor close to zero returns a unchanged instead of an infinite or NaN scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
