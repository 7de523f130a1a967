using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Rendering;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// Renders worlds stepped by the headless host into PNG images. One graphics device serves the
/// whole process; it lives on its own thread (GL contexts belong to a thread), and callers wait
/// for their frame. Needs a display (Xvfb) or SDL_VIDEODRIVER=offscreen.
/// </summary>
public sealed class OffscreenRenderer
{
    private static readonly object _createLock = new();
    private static OffscreenRenderer? _shared;

    private readonly BlockingCollection<Action> _work = [];
    private readonly Dictionary<string, FontLibrary> _fonts = new(StringComparer.Ordinal);

    // The device's work holds it, and so does measuring text with the fonts made here on other threads
    // (the glyph tables are not safe for two threads at once).
    private readonly object _fontSync = new();
    private DeviceGame? _game;
    private Exception? _startError;

    private OffscreenRenderer()
    {
        var ready = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            try
            {
                _game = new DeviceGame();
                _game.RunOneFrame();
            }
            catch (Exception ex)
            {
                _startError = ex;
            }
            ready.Set();
            foreach (var job in _work.GetConsumingEnumerable())
                job();
        })
        { IsBackground = true, Name = "Offscreen renderer" };
        thread.Start();
        ready.Wait();
        if (_startError is not null)
            throw new InvalidOperationException("No graphics device: " + _startError.Message, _startError);
    }

    /// <summary>The process's renderer, made on first use.</summary>
    public static OffscreenRenderer Shared
    {
        get
        {
            lock (_createLock)
                return _shared ??= new OffscreenRenderer();
        }
    }

    /// <summary>Makes the world measure text with the real fonts (call before building scenes) and
    /// take its screenshots here.</summary>
    public void attach(World world)
    {
        run(() =>
        {
            world.textMeasurer = new SharedMeasurer(fonts(world), _fontSync);
            foreach (var t in world.findObjectsOfType<TextMesh>(includeInactive: true))
                t.invalidate();
        });
        world.screenCapture = new Capture(this, world);
    }

    /// <summary>The fonts of this renderer measuring for a world's layout on its own thread.</summary>
    private sealed class SharedMeasurer(FontLibrary fonts, object sync) : ITextMeasurer
    {
        public float measureWidth(string font, float size, string text)
        {
            lock (sync)
                return fonts.measureWidth(font, size, text);
        }

        public float lineHeight(string font, float size)
        {
            lock (sync)
                return fonts.lineHeight(font, size);
        }
    }

        private sealed class Capture(OffscreenRenderer owner, World world) : IScreenCapture
    {
        public bool capture(string path, int width, int height)
        {
            try
            {
                owner.renderToPng(world, path, width, height);
                return true;
            }
            catch (InvalidOperationException ex)
            {
                world.logger.error($"Screenshot {path} failed: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Draws the world's current state into a PNG file of width × height pixels (the screen
    /// mapping is scaled to the image; use the screen's aspect ratio to avoid stretching). Only the drawing
    /// holds the device: the picture is encoded on the caller's thread.</summary>
    public void renderToPng(World world, string path, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        run(() => renderPixels(world, pixels, width, height));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // The bytes as drawn, as the device's own PNG writer stores them.
        using var image = SkiaSharp.SKImage.FromPixelCopy(new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul), pixels);
        using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        png.SaveTo(fs);
    }

    private void renderPixels(World world, byte[] pixels, int width, int height)
    {
        var device = _game!.GraphicsDevice;
        if (world.textMeasurer is not SharedMeasurer)
        {
            world.textMeasurer = new SharedMeasurer(fonts(world), _fontSync);
            foreach (var t in world.findObjectsOfType<TextMesh>(includeInactive: true))
                t.invalidate();
        }
        var renderer = new FrameRenderer(device, fonts(world), world.logger) { prepareAhead = false };
        try
        {
            using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            renderer.render(world, width, height);
            device.SetRenderTarget(null);
            target.GetData(pixels);
        }
        finally
        {
            renderer.Dispose();
        }
    }

    /// <summary>Draws frames of the world as a window of width × height would, one after the other (see <see cref="OffscreenFrames"/>).</summary>
    public OffscreenFrames frames(World world, int width, int height)
    {
        var lib = onDevice(_ => fonts(world));
        if (world.textMeasurer is not SharedMeasurer)
            attach(world);
        return new OffscreenFrames(this, world, lib, width, height);
    }

    internal FontLibrary fontsOf(World world) => fonts(world);

    /// <summary>Runs work with the graphics device on its thread.</summary>
    internal T onDevice<T>(Func<GraphicsDevice, T> work)
    {
        T result = default!;
        run(() => result = work(_game!.GraphicsDevice));
        return result;
    }

    private FontLibrary fonts(World world)
    {
        if (!_fonts.TryGetValue(world.assets.fonts, out var lib))
            _fonts[world.assets.fonts] = lib = new FontLibrary(world.assets.fonts, world.logger);
        return lib;
    }

    private void run(Action action)
    {
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                lock (_fontSync)
                    action();
            }
            catch (Exception ex)
            {
                error = ex;
            }
            done.Set();
        });
        done.Wait();
        if (error is not null)
            throw new InvalidOperationException("Offscreen rendering failed: " + error.Message, error);
    }

    private sealed class DeviceGame : Game
    {
        public DeviceGame()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 64,
                PreferredBackBufferHeight = 64,
                SynchronizeWithVerticalRetrace = false,
            };
            Window.Title = "Trevanto offscreen";
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
        }
    }
}
