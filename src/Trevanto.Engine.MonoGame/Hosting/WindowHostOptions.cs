using Trevanto.Engine.Core;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>How the window host runs.</summary>
public sealed class WindowHostOptions
{
    public int width { get; init; } = 1280;
    public int height { get; init; } = 960;
    public string title { get; init; } = "Trevanto";
    public bool resizable { get; init; } = true;
    public bool vsync { get; init; } = true;

    /// <summary>Called once the window, fonts and audio are ready (register and load scenes here).</summary>
    public Action<World>? onReady { get; init; }

    /// <summary>With a value every frame advances the clock by exactly this much (deterministic runs).</summary>
    public float? fixedFrameSeconds { get; init; }

    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int maxFrames { get; init; }

    /// <summary>Write the last frame to this PNG file before stopping.</summary>
    public string? screenshotPath { get; init; }

    /// <summary>Where the window opens (a remembered placement); none: centred at width × height.</summary>
    public WindowPlacement? placement { get; init; }

    /// <summary>Told where the window stands as the app closes (windowed size and place, full screen or not).</summary>
    public Action<WindowPlacement>? onClosing { get; init; }

    /// <summary>Frames per second at most while anything moves (the cap holds also when vertical sync does not work).</summary>
    public int frameCap { get; init; } = 60;

    /// <summary>Frames per second at most while the picture stands still (input is still read every frame).</summary>
    public int idleFrameCap { get; init; } = 30;

    /// <summary>Compile the program's own code on a background thread at start (see JitWarmUp).</summary>
    public bool warmUpCode { get; init; } = true;

    /// <summary>Skip the sound device and use the silent service.</summary>
    public bool silent { get; init; }
}
