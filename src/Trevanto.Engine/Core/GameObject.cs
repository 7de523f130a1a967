using Trevanto.Engine.Pooling;

namespace Trevanto.Engine.Core;

/// <summary>A scene object: a name, an active flag, a transform with parent and children, and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current world (see <see cref="World.current"/>).</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name = "GameObject")
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
        id = world.register(this);
    }

    public World world { get; }
    public string name { get; set; }
    public Transform transform { get; }
    public long id { get; }

    /// <summary>An optional label for look-ups (e.g. "MainCamera").</summary>
    public string tag { get; set; } = "";

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => !isDestroyed && _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
    public bool isDestroyed { get; private set; }

    /// <summary>Kept when another scene is loaded (only meaningful for root objects).</summary>
    public bool keptAcrossLoads { get; internal set; }

    /// <summary>The pool this object came from, while it is handed out or parked there.</summary>
    public ObjectPool? pool { get; internal set; }
    internal string? poolTemplate { get; set; }

    public IReadOnlyList<Component> components => _components;

    public T addComponent<T>() where T : Component, new() => (T)addComponent(new T());

    public Component addComponent(Component component)
    {
        if (isDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object {name}.");
        component.attach(this);
        _components.Add(component);
        world.registerComponent(component);
        if (activeInHierarchy)
            world.activateComponent(component);
        return component;
    }

    public T? getComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed)
                return t;
        }
        return null;
    }

    public bool tryGetComponent<T>(out T component) where T : class
    {
        component = getComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> getComponents<T>() where T : class =>
        _components.Where(c => !c.isDestroyed).OfType<T>();

    public T? getComponentInChildren<T>(bool includeInactive = false) where T : class =>
        getComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and all descendants, depth first.</summary>
    public IEnumerable<T> getComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            yield break;
        foreach (var c in getComponents<T>())
            yield return c;
        foreach (var child in transform.children.ToArray())
        {
            foreach (var c in child.gameObject.getComponentsInChildren<T>(includeInactive))
                yield return c;
        }
    }

    public T? getComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.getComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public void setActive(bool value)
    {
        if (_activeSelf == value || isDestroyed)
            return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive)
            world.hierarchyActiveChanged(this, nowActive);
    }

    internal void parentChanged() => world.hierarchyActiveChanged(this, activeInHierarchy);

    internal void removeComponent(Component component) => _components.Remove(component);

    internal void markDestroyed() => isDestroyed = true;

    /// <summary>Finds an active object by name, or by a path "Parent/Child" (current world).</summary>
    public static GameObject? Find(string name) => World.Current.find(name);

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public static void Destroy(GameObject? obj) => obj?.world.destroy(obj);

    /// <summary>Destroys a single component.</summary>
    public static void Destroy(Component? component)
    {
        if (component is not null && !component.isDestroyed)
            component.world.destroyComponent(component);
    }

    /// <summary>Keeps a root object (and its children) when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform;
        while (root.parent is not null)
            root = root.parent;
        root.gameObject.keptAcrossLoads = true;
    }

    public override string ToString() => name;
}
