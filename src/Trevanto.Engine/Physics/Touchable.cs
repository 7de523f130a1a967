using System.Numerics;
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Physics;

/// <summary>
/// A touchable item: needs a <see cref="BoxCollider"/> on its object. When the finger goes down on
/// it (front-most hit) it is pressed; when the finger comes up on the same item it is clicked;
/// either way it is released.
/// </summary>
public class Touchable : Component
{
    public event Action<Touchable, Vector3>? pressed;
    public event Action<Touchable, Vector3>? released;
    public event Action<Touchable>? clicked;

    public bool isPressed { get; internal set; }

    /// <summary>Whether the item changes its look when the pointer passes over it: a bare pointer move
    /// over it then draws at the full frame rate (elsewhere a bare move leaves the rate as it is).</summary>
    public bool reactsToPointer { get; set; }

    protected virtual void onPress(Vector3 worldPoint) { }
    protected virtual void onRelease(Vector3 worldPoint) { }
    protected virtual void onClick() { }

    internal void raisePress(Vector3 p)
    {
        isPressed = true;
        onPress(p);
        pressed?.Invoke(this, p);
    }

    internal void raiseRelease(Vector3 p)
    {
        isPressed = false;
        onRelease(p);
        released?.Invoke(this, p);
    }

    /// <summary>Acts as if the item was clicked (for the back key and for tests).</summary>
    public void simulateClick()
    {
        if (isDestroyed)
            return;
        onClick();
        clicked?.Invoke(this);
    }
}
