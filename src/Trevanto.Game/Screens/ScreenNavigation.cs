using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;

namespace Trevanto.Game.Screens;

/// <summary>How the side screens (settings, rules, credits, "more") leave for another scene.</summary>
public static class ScreenNavigation
{
    public const string kMain = "Main";
    public const float kFadeTime = 0.5f;

    private static readonly WorldLocal<Action<World, string, float>> _loadScene = new();

    /// <summary>Loads a scene by name with a fade time (default: at once, when registered).</summary>
    public static Action<World, string, float>? loadScene { get => _loadScene.current; set => _loadScene.current = value; }

    private static readonly WorldLocal<Action<World>> _back = new();

    /// <summary>What "back" does on the settings and "more" screens (default: load "Main" when registered).</summary>
    public static Action<World>? back { get => _back.current; set => _back.current = value; }

    public static void Load(World world, string scene, float fadeTime = kFadeTime)
    {
        if (loadScene is { } load)
        {
            load(world, scene, fadeTime);
            return;
        }
        // Where the shell runs, through its transitions.
        if (Shell.TransitionManager.Existing is { } transitions && transitions.world == world && world.scenes.has(scene))
        {
            transitions.loadScene(scene, fadeTime);
            return;
        }
        if (world.scenes.has(scene))
            world.scenes.loadScene(scene);
        else
            Log.warning("No scene " + scene + " to go to");
    }

    public static void Back(World world)
    {
        if (back is { } b)
        {
            b(world);
            return;
        }
        Load(world, kMain);
    }
}
