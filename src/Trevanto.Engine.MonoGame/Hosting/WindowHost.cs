using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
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
    private readonly Stopwatch _runWatch = Stopwatch.StartNew();
    private long _frames;
    private double _stepMs;
    private double _drawMs;
    private double _presentMs;
    private FrameCounts _drawn;
    private long _allocatedAtStart;
    private double _mainCpuAtStart;
    private double _processCpuAtStart;
    private bool _closing;
    private long _lastSignature;
    private double _lastDrawAt = double.NegativeInfinity;
    private double _lastFrameAt = double.NegativeInfinity;
    private int _stillFrames;
    private bool _forceDraw = true;
    private bool _toggleFullScreen;
    private WindowPlacement? _windowed;

    public WindowHost(World world, WindowHostOptions? options = null)
    {
        this.world = world;
        NativeHeap.keepLargeBlocksApart();
        _options = options ?? new WindowHostOptions();
        _pacer = new FramePacer { frameCap = _options.frameCap, idleFrameCap = _options.idleFrameCap };
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.placement?.width ?? _options.width,
            PreferredBackBufferHeight = _options.placement?.height ?? _options.height,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = _options.vsync,
            PreferMultiSampling = false,
            // Nothing is drawn with depth or stencil: a software rasteriser would keep and clear a buffer for them.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = _options.title;
        Window.AllowUserResizing = _options.resizable;
        world.scenes.sceneLoaded += _ =>
        {
            _compactAfterDraw = true;
            _renderer?.sceneChanged();
        };
    }

    private bool _compactAfterDraw;

    /// <summary>
    /// Gives back what a scene's loading left (decoded pictures, the old scene's objects and the large
    /// pictures only it drew) once the new scene's first frame is drawn and its textures are uploaded: one full collection that compacts the large-object
    /// heap and returns the free memory to the system. It costs that frame a few milliseconds.
    /// </summary>
    private static void compactAfterLoading()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public World world { get; }
    public FrameStats stats { get; } = new();

    /// <summary>Frames drawn; frames whose picture stood still are not drawn again.</summary>
    public long framesDrawn { get; private set; }

    /// <summary>Raised once, after the first frame has been drawn and presented.</summary>
    public event Action? firstFrameDrawn;

    /// <summary>The window's size and place now (the windowed ones while it fills the screen).</summary>
    public WindowPlacement placement
    {
        get
        {
            // In full screen the client bounds describe the screen, so the saved window size is
            // reported, marked as full screen. Saving this on exit keeps the size to return to.
            if (_graphics.IsFullScreen && _windowed is { } w)
                return w with { fullScreen = true };
            var b = Window.ClientBounds;
            return new WindowPlacement(Window.Position.X, Window.Position.Y, b.Width, b.Height, _graphics.IsFullScreen);
        }
    }

    /// <summary>Switches between a window and the full screen (F11, Alt+Enter).</summary>
    public void toggleFullScreen()
    {
        // Must come before the toggle, while the bounds are still those of the window.
        if (!_graphics.IsFullScreen)
            _windowed = placement;
        _graphics.ToggleFullScreen();
        // IsFullScreen has flipped by now, so this branch runs on the way back to a window. The
        // size is applied before the position.
        if (!_graphics.IsFullScreen && _windowed is { } w)
        {
            _graphics.PreferredBackBufferWidth = w.width;
            _graphics.PreferredBackBufferHeight = w.height;
            _graphics.ApplyChanges();
            Window.Position = new Point(w.x, w.y);
        }
        _forceDraw = true;
        onResize();
    }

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
        _renderer = new FrameRenderer(GraphicsDevice, _fonts, world.logger) { cacheStatic = true };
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
        Window.FileDrop += (_, e) => world.input.dropFiles(e.Files ?? []);
        // Key events latch presses that are released again before the next poll.
        Window.KeyDown += (_, e) =>
        {
            bool alt = Keyboard.GetState().IsKeyDown(Keys.LeftAlt) || Keyboard.GetState().IsKeyDown(Keys.RightAlt);
            if (e.Key == Keys.F11 || (e.Key == Keys.Enter && alt))
            {
                _toggleFullScreen = true;
                return;
            }
            if (map(e.Key) is { } k)
                world.input.setKey(k, true);
        };
        SdlMouseButtons.install();
        if (_options.placement is { } place)
        {
            Window.Position = new Point(place.x, place.y);
            if (place.fullScreen)
                _toggleFullScreen = true;
        }
        world.setScreenSize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _options.onReady?.Invoke(world);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _options.onClosing?.Invoke(placement);
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Gives null for keys the event handler does not latch; those read in readInput but absent
    /// here, such as Shift or the digits, are seen only by polling.
    /// </summary>
    private static EngineKey? map(Keys key) => key switch
    {
        Keys.Escape => EngineKey.Escape,
        Keys.Enter => EngineKey.Enter,
        Keys.Back => EngineKey.Backspace,
        Keys.Left => EngineKey.Left,
        Keys.Right => EngineKey.Right,
        Keys.Up => EngineKey.Up,
        Keys.Down => EngineKey.Down,
        Keys.Space => EngineKey.Space,
        Keys.Tab => EngineKey.Tab,
        Keys.Home => EngineKey.Home,
        Keys.End => EngineKey.End,
        Keys.Delete => EngineKey.Delete,
        _ => null,
    };

    private void onResize()
    {
        _forceDraw = true;
        var b = Window.ClientBounds;
        // A window without area, for example a minimised one, keeps the last back buffer and
        // screen size; a zero size would be no valid back buffer.
        if (b.Width <= 0 || b.Height <= 0)
            return;
        // Applying only a real difference avoids a needless device change when the sizes already
        // agree, as when toggleFullScreen calls this after its own ApplyChanges.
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
        bool interactive = _options.maxFrames == 0 && _options.fixedFrameSeconds is null;
        if (interactive)
            waitForFrameSlot();
        double mainCpu = CpuClock.threadMilliseconds(), processCpu = CpuClock.processMilliseconds();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_frameWatch.IsRunning)
        {
            stats.add(new FrameRecord(_frameWatch.Elapsed.TotalMilliseconds, _stepMs, _drawMs, _presentMs,
                mainCpu - _mainCpuAtStart, processCpu - _processCpuAtStart, allocated - _allocatedAtStart, _drawn));
        }
        _frameWatch.Restart();
        if (_toggleFullScreen)
        {
            _toggleFullScreen = false;
            toggleFullScreen();
        }
        (_mainCpuAtStart, _processCpuAtStart, _allocatedAtStart) = (mainCpu, processCpu, allocated);
        _drawMs = _presentMs = 0;
        _drawn = default;
        readInput();
        var dt = _options.fixedFrameSeconds ?? (float)gameTime.ElapsedGameTime.TotalSeconds;
        world.step(dt);
        _stepMs = _frameWatch.Elapsed.TotalMilliseconds;
        base.Update(gameTime);
        // A frame that would look exactly like the last one drawn is not drawn again (redrawn now and
        // then all the same, for window managers that lose the picture).
        var signature = _renderer!.collect(world);
        double now = _runWatch.Elapsed.TotalSeconds;
        if (interactive && !_forceDraw && signature == _lastSignature && now - _lastDrawAt < 1.0)
        {
            _stillFrames++;
            SuppressDraw();
            return;
        }
        _stillFrames = 0;
        // Whole at least once a second: a window uncovered again gets all of its picture back.
        _wholeFrame = _forceDraw || signature == _lastSignature || now - _lastWholeAt >= 1.0;
        if (_wholeFrame)
            _lastWholeAt = now;
        _forceDraw = false;
        _lastSignature = signature;
        _lastDrawAt = now;
    }

    /// <summary>Sleeps until the next frame is due (see <see cref="FramePacer"/>).</summary>
    private void waitForFrameSlot()
    {
        int cap = _pacer.cap(elapsedSeconds(), _stillFrames, world.ambientFrameCap, world.input.pointerHeld);
        if (cap <= 0)
            return;
        double due = _lastFrameAt + 1.0 / cap;
        double now = _runWatch.Elapsed.TotalSeconds;
        if (now < due)
            Thread.Sleep(TimeSpan.FromSeconds(due - now));
        _lastFrameAt = Math.Max(_runWatch.Elapsed.TotalSeconds, due);
        if (_lastFrameAt - now > 0.5)
            _lastFrameAt = _runWatch.Elapsed.TotalSeconds;
    }

    private readonly FramePacer _pacer;

    private double elapsedSeconds() => _runWatch.Elapsed.TotalSeconds;

    private int? _wheel;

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
            bool held = m.LeftButton == ButtonState.Pressed && IsActive;
            if (_wheel is { } before && m.ScrollWheelValue != before)
                input.addScroll((m.ScrollWheelValue - before) / 120f);
            _wheel = m.ScrollWheelValue;
            // A click that came and went since the last poll is handed over as a press and a release.
            if (SdlMouseButtons.takePresses() > 0 && !held)
                input.setPointer(p, true);
            input.setPointer(p, held);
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
        input.setKey(EngineKey.Tab, k.IsKeyDown(Keys.Tab));
        input.setKey(EngineKey.Shift, k.IsKeyDown(Keys.LeftShift) || k.IsKeyDown(Keys.RightShift));
        input.setKey(EngineKey.Alt, k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt));
        input.setKey(EngineKey.F11, k.IsKeyDown(Keys.F11));
        input.setKey(EngineKey.Home, k.IsKeyDown(Keys.Home));
        input.setKey(EngineKey.End, k.IsKeyDown(Keys.End));
        input.setKey(EngineKey.Delete, k.IsKeyDown(Keys.Delete));
        input.setKey(EngineKey.D1, k.IsKeyDown(Keys.D1) || k.IsKeyDown(Keys.NumPad1));
        input.setKey(EngineKey.D2, k.IsKeyDown(Keys.D2) || k.IsKeyDown(Keys.NumPad2));
        input.setKey(EngineKey.D3, k.IsKeyDown(Keys.D3) || k.IsKeyDown(Keys.NumPad3));
        input.setKey(EngineKey.D4, k.IsKeyDown(Keys.D4) || k.IsKeyDown(Keys.NumPad4));
        input.setKey(EngineKey.D5, k.IsKeyDown(Keys.D5) || k.IsKeyDown(Keys.NumPad5));
        input.setKey(EngineKey.B, k.IsKeyDown(Keys.B));
        input.setKey(EngineKey.H, k.IsKeyDown(Keys.H));
        input.setKey(EngineKey.U, k.IsKeyDown(Keys.U));
        var mouse = Mouse.GetState();
        bool moved = mouse.Position != _lastMouse;
        _pacer.noteInput(elapsedSeconds(), k.GetPressedKeyCount() > 0 || mouse.LeftButton == ButtonState.Pressed || input.pointerHeld,
            moved, moved && pointerOverReacting());
        _lastMouse = mouse.Position;
    }

    private Microsoft.Xna.Framework.Point _lastMouse;

    private bool pointerOverReacting() =>
        world.physics.raycast(world.input.pointerScreenPosition) is { } hit && hit.gameObject.getComponent<Physics.Touchable>() is { reactsToPointer: true };

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var drawStart = _frameWatch.Elapsed.TotalMilliseconds;
        // The back buffer holds the last frame only after a copy without a swap; a forced frame
        // (resize, the redraw now and then) is drawn and shown whole.
        _renderer!.targetKept = _backKept && !_wholeFrame;
        _wholeFrame = false;
        _renderer.renderCollected(world, pp.BackBufferWidth, pp.BackBufferHeight);
        _drawn = _renderer.lastCounts;
        base.Draw(gameTime);
        _drawMs = _frameWatch.Elapsed.TotalMilliseconds - drawStart;
        _frames++;
        framesDrawn++;
        if (_options.maxFrames > 0 && _frames >= _options.maxFrames && !_closing)
        {
            _closing = true;
            if (_options.screenshotPath is { } path)
                writeScreenshot(path, pp.BackBufferWidth, pp.BackBufferHeight);
            Exit();
        }
    }

    private bool _backKept;
    private bool _wholeFrame;
    private double _lastWholeAt;

    /// <summary>Frames shown by copying only the rectangle that changed.</summary>
    public int partialFrames { get; private set; }

    protected override void EndDraw()
    {
        var start = _frameWatch.Elapsed.TotalMilliseconds;
        var pp = GraphicsDevice.PresentationParameters;
        var drawn = _renderer!.lastCounts;
        // A frame that changed only over the cached back is shown by copying that much of the back
        // buffer, which then keeps its pixels for the next such frame; any other frame is swapped.
        _backKept = _options.maxFrames == 0 && (drawn.partial is not null || drawn.partialCandidate) && GlxPresent.available
            && GlxPresent.show(drawn.partial ?? new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), pp.BackBufferHeight);
        if (_backKept && drawn.partial is not null && partialFrames++ == 0)
            world.logger.info("Showing only the changed part of frames");
        else
            base.EndDraw();
        _presentMs = _frameWatch.Elapsed.TotalMilliseconds - start;
        if (_compactAfterDraw && _options.maxFrames == 0)
        {
            _compactAfterDraw = false;
            _renderer!.releaseUnusedTextures();
            compactAfterLoading();
        }
        if (framesDrawn == 1)
            firstFrameDrawn?.Invoke();
    }

    /// <summary>Renders the current world state into a PNG file of the given size.</summary>
    public void writeScreenshot(string path, int width, int height)
    {
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        _renderer!.render(world, width, height);
        // The target has to be released from the device before its pixels are read back for the
        // PNG.
        GraphicsDevice.SetRenderTarget(null);
        // The full path gives a bare file name a directory too; missing directories are created
        // because File.Create does not make them.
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
            // Failures of the listed kinds, such as an unwritable path, are logged and returned as
            // false so the world keeps running; other exceptions pass through.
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
        // The renderer was built on the font library and goes first; the null checks cover a host
        // that closes before Initialize has created them.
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
        // Blocks until Draw has reached maxFrames, written the picture and called Exit.
        host.Run();
        return host.stats;
    }
}
