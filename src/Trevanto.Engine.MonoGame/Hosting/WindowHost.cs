using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Audio;
using Trevanto.Engine.MonoGame.Rendering;
using EngineKey = Trevanto.Engine.Input.Key;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// The desktop window: feeds mouse, touch and keys to the world, steps it once per frame, draws its
/// draw list, and can write a frame to a PNG image. Runs under Xvfb or SDL's offscreen video driver.
/// </summary>
public sealed class WindowHost : Game, Engine.Rendering.IScreenCapture
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowHostOptions _options;
    private readonly Stopwatch _frameWatch = new();
    private FontLibrary? _fonts;
    private FrameRenderer? _renderer;
    private long _frames;
    private double _stepMs;
    private double _drawMs;
    private double _presentMs;
    private long _allocatedAtStart;
    private double _mainCpuAtStart;
    private double _processCpuAtStart;
    private bool _closing;

    public WindowHost(World world, WindowHostOptions? options = null)
    {
        this.world = world;
        _options = options ?? new WindowHostOptions();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.width,
            PreferredBackBufferHeight = _options.height,
            SynchronizeWithVerticalRetrace = _options.vsync,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = _options.title;
        Window.AllowUserResizing = _options.resizable;
    }

    public World world { get; }
    public FrameStats stats { get; } = new();

    /// <summary>Where the screenshot was written, once it was.</summary>
    public string? screenshotWritten { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        if (_options.warmUpCode && System.Reflection.Assembly.GetEntryAssembly() is { } entry)
            JitWarmUp.Start(entry);
        world.makeCurrent();
        SynchronizationContext.SetSynchronizationContext(new Threading.MainThreadSynchronizationContext(world.mainThread));
        _fonts = new FontLibrary(world.assets.fonts, world.logger);
        world.textMeasurer = _fonts;
        _renderer = new FrameRenderer(GraphicsDevice, _fonts, world.logger);
        _renderer.warmUp();
        world.screenCapture = this;
        if (!_options.silent)
            world.audio = MonoGameAudioService.Create(world.assets, world.logger);
        Window.ClientSizeChanged += (_, _) => onResize();
        Window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character))
                world.input.typeText(e.Character.ToString());
        };
        world.setScreenSize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _options.onReady?.Invoke(world);
    }

    private void onResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0)
            return;
        if (_graphics.PreferredBackBufferWidth != b.Width || _graphics.PreferredBackBufferHeight != b.Height)
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        world.setScreenSize(b.Width, b.Height);
    }

    protected override void Update(GameTime gameTime)
    {
        // Frame time = start of one update to the start of the next (update, draw and present).
        double mainCpu = CpuClock.threadMilliseconds(), processCpu = CpuClock.processMilliseconds();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_frameWatch.IsRunning)
        {
            stats.add(new FrameRecord(_frameWatch.Elapsed.TotalMilliseconds, _stepMs, _drawMs, _presentMs,
                mainCpu - _mainCpuAtStart, processCpu - _processCpuAtStart, allocated - _allocatedAtStart));
        }
        _frameWatch.Restart();
        (_mainCpuAtStart, _processCpuAtStart, _allocatedAtStart) = (mainCpu, processCpu, allocated);
        _drawMs = _presentMs = 0;
        readInput();
        var dt = _options.fixedFrameSeconds ?? (float)gameTime.ElapsedGameTime.TotalSeconds;
        world.step(dt);
        _stepMs = _frameWatch.Elapsed.TotalMilliseconds;
        base.Update(gameTime);
    }

    private void readInput()
    {
        var input = world.input;
        int screenWidth = world.screenWidth, screenHeight = world.screenHeight;
        var bounds = Window.ClientBounds;
        // Touches come in the touch panel's display size when one is set, else in window coordinates.
        var (touchWidth, touchHeight) = TouchPanel.DisplayWidth > 0 && TouchPanel.DisplayHeight > 0
            ? (TouchPanel.DisplayWidth, TouchPanel.DisplayHeight)
            : (bounds.Width, bounds.Height);
        if (PointerMapping.fromTouches(TouchPanel.GetState(), touchWidth, touchHeight, screenWidth, screenHeight, out var touch, out var touchDown))
        {
            input.setPointer(touch, touchDown);
        }
        else if (IsActive || _options.maxFrames > 0)
        {
            var m = Mouse.GetState();
            System.Numerics.Vector2 p;
            if (SdlPointer.tryGetPosition(out var sx, out var sy))
            {
                // SDL reports window points; with a high-density display the back buffer has more pixels.
                var known = SdlPointer.tryGetWindowSize(Window.Handle, out var ww, out var wh);
                p = known ? PointerMapping.toScreen(sx, sy, ww, wh, screenWidth, screenHeight) : new(sx, sy);
            }
            else
            {
                p = PointerMapping.toScreen(m.X, m.Y, bounds.Width, bounds.Height, screenWidth, screenHeight);
            }
            input.setPointer(p, m.LeftButton == ButtonState.Pressed && IsActive);
        }
        var k = Keyboard.GetState();
        input.setKey(EngineKey.Escape, k.IsKeyDown(Keys.Escape));
        input.setKey(EngineKey.Enter, k.IsKeyDown(Keys.Enter));
        input.setKey(EngineKey.Backspace, k.IsKeyDown(Keys.Back));
        input.setKey(EngineKey.Left, k.IsKeyDown(Keys.Left));
        input.setKey(EngineKey.Right, k.IsKeyDown(Keys.Right));
        input.setKey(EngineKey.Up, k.IsKeyDown(Keys.Up));
        input.setKey(EngineKey.Down, k.IsKeyDown(Keys.Down));
        input.setKey(EngineKey.Space, k.IsKeyDown(Keys.Space));
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var drawStart = _frameWatch.Elapsed.TotalMilliseconds;
        _renderer!.render(world, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Draw(gameTime);
        _drawMs = _frameWatch.Elapsed.TotalMilliseconds - drawStart;
        _frames++;
        if (_options.maxFrames > 0 && _frames >= _options.maxFrames && !_closing)
        {
            _closing = true;
            if (_options.screenshotPath is { } path)
                writeScreenshot(path, pp.BackBufferWidth, pp.BackBufferHeight);
            Exit();
        }
    }

    protected override void EndDraw()
    {
        var start = _frameWatch.Elapsed.TotalMilliseconds;
        base.EndDraw();
        _presentMs = _frameWatch.Elapsed.TotalMilliseconds - start;
    }

    /// <summary>Renders the current world state into a PNG file of the given size.</summary>
    public void writeScreenshot(string path, int width, int height)
    {
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        _renderer!.render(world, width, height);
        GraphicsDevice.SetRenderTarget(null);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using (var fs = File.Create(path))
            target.SaveAsPng(fs, width, height);
        screenshotWritten = path;
        world.logger.info("Screenshot written to " + path);
    }

    bool Engine.Rendering.IScreenCapture.capture(string path, int width, int height)
    {
        try
        {
            writeScreenshot(path, width, height);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            world.logger.error($"Screenshot {path} failed: {ex.Message}");
            return false;
        }
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _fonts?.Dispose();
        (world.audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }

    /// <summary>Runs a world for some frames in a (possibly invisible) window and writes the last frame to a PNG;
    /// returns the frame timings.</summary>
    public static FrameStats RenderToPng(World world, string path, int frames = 2, int width = 1280, int height = 960,
        Action<World>? onReady = null, float frameSeconds = 1f / 60f)
    {
        using var host = new WindowHost(world, new WindowHostOptions
        {
            width = width,
            height = height,
            vsync = false,
            maxFrames = Math.Max(1, frames),
            screenshotPath = path,
            fixedFrameSeconds = frameSeconds,
            silent = true,
            warmUpCode = false,
            onReady = onReady,
        });
        host.Run();
        return host.stats;
    }
}
