using Trevanto.Engine.Core;

namespace Trevanto.Engine.Layout;

/// <summary>At creation deactivates every object of the list.</summary>
public sealed class DeactivateGameobjects : Component
{
    public GameObject?[] gameobjects { get; set; } = [];

    public override void awake()
    {
        foreach (var go in gameobjects)
            go?.setActive(false);
    }
}
