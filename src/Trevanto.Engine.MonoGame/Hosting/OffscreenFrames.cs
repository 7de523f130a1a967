using Microsoft.Xna.Framework.Graphics;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Rendering;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// Frames of a headless world drawn as a window draws them: one renderer kept from frame to frame
/// (with its cached back) into a target of a fixed size. Made by <see cref="OffscreenRenderer.frames"/>.
/// </summary>
public sealed class OffscreenFrames : IDisposable
{
    private readonly OffscreenRenderer _owner;
    private readonly World _world;
    private readonly int _width;
    private readonly int _height;
    private FrameRenderer? _renderer;
    private RenderTarget2D? _target;
    private bool _drawn;

    internal OffscreenFrames(OffscreenRenderer owner, World world, FontLibrary fonts, int width, int height)
    {
        _owner = owner;
        _world = world;
        _width = width;
        _height = height;
        owner.onDevice(device =>
        {
            _renderer = new FrameRenderer(device, fonts, world.logger) { prepareAhead = false, cacheStatic = true };
            _target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            return 0;
        });
        world.scenes.sceneLoaded += sceneLoaded;
    }

    // As in a window: what is drawn after a scene's loading is that scene's.
    private void sceneLoaded(string _) => _renderer?.sceneChanged();

    /// <summary>Lets go of the large pictures the scene loaded last has not drawn, as a window does once it has drawn it.</summary>
    public int releaseUnusedTextures() => _owner.onDevice(_ => _renderer!.releaseUnusedTextures());

    /// <summary>
    /// Draws each frame over the last one, as a window that shows frames without swapping does: a frame
    /// that changed only over the cached back draws just that rectangle (<see cref="FrameCounts.partial"/>).
    /// </summary>
    public bool overLastFrame { get; set; }

    /// <summary>Draws the world as it is now; returns what the frame drew.</summary>
    public FrameCounts draw() => _owner.onDevice(device =>
    {
        device.SetRenderTarget(_target);
        _renderer!.targetKept = overLastFrame && _drawn;
        _drawn = true;
        _renderer.collect(_world);
        _renderer.renderCollected(_world, _width, _height);
        device.SetRenderTarget(null);
        return _renderer.lastCounts;
    });

    /// <summary>The pixels of the last frame drawn, as 0xAABBGGRR values row by row from the top.</summary>
    public uint[] pixels() => _owner.onDevice(_ =>
    {
        var px = new uint[_width * _height];
        _target!.GetData(px);
        return px;
    });

    /// <summary>The pixels of the world as it is now drawn from scratch, without the cached back.</summary>
    public uint[] freshPixels() => _owner.onDevice(device =>
    {
        using var fresh = new FrameRenderer(device, _owner.fontsOf(_world), _world.logger) { prepareAhead = false };
        using var target = new RenderTarget2D(device, _width, _height, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        fresh.render(_world, _width, _height);
        device.SetRenderTarget(null);
        var px = new uint[_width * _height];
        target.GetData(px);
        return px;
    });

    public void Dispose() => _owner.onDevice(_ =>
    {
        _world.scenes.sceneLoaded -= sceneLoaded;
        _renderer?.Dispose();
        _target?.Dispose();
        _renderer = null;
        _target = null;
        return 0;
    });
}
