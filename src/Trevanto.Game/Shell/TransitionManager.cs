using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Audio;

namespace Trevanto.Game.Shell;

/// <summary>
/// Loads every screen: fades to black, loads the scene, fades in again, and hands the new scene its
/// <see cref="SceneInfo"/>. A request while a transition runs is dropped (the first one wins).
/// </summary>
public sealed class TransitionManager : Component
{
#pragma warning disable IDE1006 // the established names of the two fade times
    public const float DEFAULT_FADE_TIME = 0.5f;
    public const float DEFAULT_RESIZE_TIME = 0.2f;
#pragma warning restore IDE1006


    private SceneInfo _sceneInfo = new();
    private bool _transitioning;
    private bool _loadRequested;
    private float _fadeTime = DEFAULT_FADE_TIME;
    private SpriteRenderer? _fadeSprite;

    /// <summary>The existing manager, the one found in the scene, or a new one.</summary>
    public static TransitionManager Instance
    {
        get
        {
            if (SingletonRef.Get<TransitionManager>() is { } tm)
                return tm;
            var go = new GameObject(World.Current, "TransitionManager");
            return go.addComponent<TransitionManager>();
        }
    }

    /// <summary>The manager of the world: the existing one or a new one.</summary>
    public static TransitionManager In(World world) =>
        SingletonRef.Get<TransitionManager>(world) ?? new GameObject(world, "TransitionManager").addComponent<TransitionManager>();

    /// <summary>The manager if one exists (never makes one).</summary>
    public static TransitionManager? Existing => SingletonRef.Get<TransitionManager>();

    public SceneInfo sceneInfo => _sceneInfo;

    public bool isTransitioning => _transitioning;

    /// <summary>The scene the running transition loads, if any.</summary>
    public string? targetScene { get; private set; }

    /// <summary>Seconds (real time) the last scene took to build, apart from its fade.</summary>
    public double lastLoadSeconds { get; private set; }

    /// <summary>Raised when a transition has ended (the new scene is faded in), with the scene's name.</summary>
    public event Action<string>? transitionEnded;

    public override void awake()
    {
        if (!SingletonRef.ClaimLongLived(this))
            return;
        _fadeSprite = Helper.CreateBlackSprite("Fader");
        _fadeSprite.transform.setParent(transform, false);
        _fadeSprite.transform.localPosition = new Vector3(0, 0, -6);
        _fadeSprite.sortingLayerName = SortingLayers.kFade;
        _fadeSprite.gameObject.setActive(false);
    }

    public override void onEnable()
    {
        if (SingletonRef.Holds(this))
            world.scenes.sceneLoaded += onSceneLoaded;
    }

    public override void onDisable() => world.scenes.sceneLoaded -= onSceneLoaded;

    public override void onDestroy()
    {
        world.scenes.sceneLoaded -= onSceneLoaded;
        SingletonRef.Release(this);
    }

    /// <summary>Starts a transition to the scene; ignored while one runs.</summary>
    public void loadScene(string sceneName, float fadeTime = DEFAULT_FADE_TIME, SceneInfo? si = null, bool noFade = false)
    {
        if (_transitioning)
            return;
        _transitioning = true;
        targetScene = sceneName;
        Log.info("Transitioning to scene " + sceneName);
        _sceneInfo = si ?? new SceneInfo();
        _fadeTime = fadeTime;
        if (noFade)
        {
            world.tweens.cancelAll();
            load(sceneName);
            return;
        }
        var fader = _fadeSprite!;
        coverScreen(fader);
        fader.alpha = 0f;
        fader.gameObject.setActive(true);
        Tweens.alpha(fader, 1f, fadeTime / 2f).setUseUnscaledTime();
        Tweens.delayedCall(gameObject, fadeTime / 2f, () =>
        {
            SingletonRef.Get<ParticleManager>(world)?.clearEffects();
            world.tweens.cancelAll();
            load(sceneName);
        }).setUseUnscaledTime();
    }

    private void load(string sceneName)
    {
        _loadRequested = true;
        if (!world.scenes.loadScene(sceneName))
        {
            // An unknown scene: stay where we are.
            _loadRequested = false;
            endTransition();
        }
    }

    private void onSceneLoaded(string name)
    {
        if (!_loadRequested || !SingletonRef.Holds(this))
            return;
        _loadRequested = false;
        lastLoadSeconds = world.scenes.lastBuildSeconds;
        var fader = _fadeSprite!;
        coverScreen(fader);
        fader.alpha = 1f;
        fader.gameObject.setActive(true);
        Tweens.alpha(fader, 0f, _fadeTime / 2f).setUseUnscaledTime();
        Tweens.delayedCall(gameObject, _fadeTime / 2f, endTransition).setUseUnscaledTime();
    }

    private void endTransition()
    {
        _fadeSprite?.gameObject.setActive(false);
        _transitioning = false;
        var name = targetScene ?? "";
        targetScene = null;
        transitionEnded?.Invoke(name);
    }

    private void coverScreen(SpriteRenderer fader)
    {
        var cam = world.mainCamera;
        var c = cam.transform.position;
        fader.transform.position = new Vector3(c.X, c.Y, -6);
        float side = MathF.Max(cam.viewWidth, cam.viewHeight) * 1.5f;
        fader.transform.localScale = new Vector3(side, side, 1);
    }
}
