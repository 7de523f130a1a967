using System.Numerics;
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Hosting;

/// <summary>
/// Runs a world without a window on a manual clock, as fast as the CPU allows: each
/// <see cref="step"/> is one frame of a fixed length. Pointer helpers work in world units.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null, float frameSeconds = 1f / 60f)
    {
        this.world = world ?? new World();
        this.frameSeconds = frameSeconds;
    }

    public World world { get; }
    public float frameSeconds { get; set; }

    /// <summary>Runs the given number of frames.</summary>
    public void step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            world.step(frameSeconds);
    }

    /// <summary>Runs frames until at least the given seconds of real (unpaused) time have passed.</summary>
    public void runFor(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        step(Math.Max(frames, 0));
    }

    /// <summary>Runs until the condition holds; false if it does not within maxSeconds.</summary>
    public bool runUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            world.step(frameSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Makes awaits on this thread continue through the world's main-thread queue (as in the window).
    /// Returns the previous context so a test can put it back.
    /// </summary>
    public SynchronizationContext? installSynchronizationContext()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new Threading.MainThreadSynchronizationContext(world.mainThread));
        return previous;
    }

    public void loadScene(string name)
    {
        world.makeCurrent();
        world.scenes.loadSceneNow(name);
    }

    public Vector2 worldToScreen(Vector3 worldPoint) => world.mainCamera.worldToScreen(worldPoint);

    public void pointerDown(Vector3 worldPoint)
    {
        world.input.setPointer(worldToScreen(worldPoint), true);
        step();
    }

    public void pointerMove(Vector3 worldPoint, bool down = true)
    {
        world.input.setPointer(worldToScreen(worldPoint), down);
        step();
    }

    public void pointerUp(Vector3 worldPoint)
    {
        world.input.setPointer(worldToScreen(worldPoint), false);
        step();
    }

    /// <summary>Down on one frame, up on the next.</summary>
    public void tap(Vector3 worldPoint)
    {
        pointerDown(worldPoint);
        pointerUp(worldPoint);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void press(Input.Key key)
    {
        world.input.setKey(key, true);
        step();
        world.input.setKey(key, false);
        step();
    }

    /// <summary>Presses and releases Escape (the back key) over two frames.</summary>
    public void pressBack()
    {
        world.input.setKey(Input.Key.Escape, true);
        step();
        world.input.setKey(Input.Key.Escape, false);
        step();
    }

    public void resize(int width, int height)
    {
        world.setScreenSize(width, height);
        step();
    }
}
