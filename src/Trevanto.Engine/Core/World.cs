using Trevanto.Engine.Assets;
using Trevanto.Engine.Audio;
using Trevanto.Engine.Input;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Particles;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Pooling;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Threading;
using Trevanto.Engine.Timing;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Core;

/// <summary>
/// Everything one running game holds: objects and components, the clock, tweens, scenes, input,
/// sprites, pools, audio and the log. The world made current is the one that
/// <c>new GameObject(name)</c>, <see cref="GameObject.Find"/> and the static helpers use: on its thread and
/// in the work that thread starts or awaits (tasks, continuations), so work of one world that runs on
/// another thread still sees its own world.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;
    private static readonly AsyncLocal<World?> _flowing = new();

    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Renderer> _renderers = [];
    private long _nextId;
    private readonly List<BoxCollider> _colliders = [];
    private bool _needsCompact;
    /// <summary>
    /// Depth of step calls in progress; compact does nothing above zero. A count, not a flag, keeps
    /// the outer loops' indexes valid if a callback steps the world again.
    /// </summary>
    private int _iterating;
    private int _screenWidth;
    private int _screenHeight;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        // The order matters: the logger and assets are passed to services built below them.
        logger = options.logger ?? new Logger();
        timeProvider = options.timeProvider ?? TimeProvider.System;
        cosmeticRandom = new Random(options.cosmeticSeed);
        assets = options.assets ?? AssetPaths.Locate();
        sprites = new SpriteRegistry(this, assets.sprites);
        audio = options.audio ?? new SilentAudioService(logger, assets);
        textMeasurer = options.textMeasurer ?? new ApproximateTextMeasurer();
        screenCapture = new NoScreenCapture(logger);
        clock = new GameClock();
        tweens = new TweenManager(this);
        coroutines = new CoroutineRunner(this);
        scenes = new SceneManager(this);
        input = new InputState();
        pools = new PoolRegistry(this);
        prefabs = new PrefabRegistry();
        mainThread = new MainThreadQueue(logger);
        physics = new PhysicsWorld(this);
        particles = new ParticleLibrary(this, assets.particles);
        _screenWidth = options.screenWidth;
        _screenHeight = options.screenHeight;
        makeCurrent();

        // Built last, because adding a component can run its awake, which may reach the services
        // above. Being kept across loads, this camera outlives scenes, and mainCamera stays valid
        // for step and drawing.
        var cam = new GameObject(this, "Main Camera") { tag = "MainCamera" };
        mainCamera = cam.addComponent<Camera>();
        GameObject.DontDestroyOnLoad(cam);
    }

    /// <summary>The world current in this flow of work (else on this thread), or nothing.</summary>
    public static World? current => _flowing.Value ?? _current;

    /// <summary>The world current in this flow of work (else on this thread); throws when there is none.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");

    public Logger logger { get; }
    public TimeProvider timeProvider { get; }
    public Random cosmeticRandom { get; }
    public AssetPaths assets { get; }
    public GameClock clock { get; }

    /// <summary>
    /// Set by a screen whose only motion is decoration (walking guests, steam): the window then draws at most
    /// this many frames a second until input comes. 0: no such cap.
    /// </summary>
    public int ambientFrameCap { get; set; }
    public TweenManager tweens { get; }
    public CoroutineRunner coroutines { get; }
    public SceneManager scenes { get; }
    public InputState input { get; }
    public SpriteRegistry sprites { get; }
    public PoolRegistry pools { get; }
    public PrefabRegistry prefabs { get; }
    public MainThreadQueue mainThread { get; }
    public PhysicsWorld physics { get; }
    public ParticleLibrary particles { get; }
    public IAudioService audio { get; set; }
    public ITextMeasurer textMeasurer { get; set; }

    /// <summary>Screenshots of the current state; set by the window host (or the offscreen renderer).</summary>
    public IScreenCapture screenCapture { get; set; }
    public Camera mainCamera { get; }

    /// <summary>The one instance of each manager type (<see cref="SingletonRef"/>).</summary>
    internal Dictionary<Type, Component> instances { get; } = new();

    public int screenWidth => _screenWidth;
    public int screenHeight => _screenHeight;

    /// <summary>Raised when the window (screen) size changes, with the new size in pixels.</summary>
    public event Action<int, int>? windowSizeChanged;

    public IReadOnlyList<GameObject> allObjects => _objects.Where(o => !o.isDestroyed).ToArray();

    /// <summary>
    /// Evaluated lazily over the live list, so copy it before running code that may create objects,
    /// as unloadSceneObjects does.
    /// </summary>
    public IEnumerable<GameObject> rootObjects => _objects.Where(o => !o.isDestroyed && o.transform.parent is null);

    public int objectCount
    {
        get
        {
            var n = 0;
            // Destroyed objects can still be in the list until compact runs, so Count would be too
            // high.
            foreach (var o in _objects)
            {
                if (!o.isDestroyed)
                    n++;
            }
            return n;
        }
    }

    public void makeCurrent()
    {
        _current = this;
        // Set only on a change: each set copies the execution context.
        if (_flowing.Value != this)
            _flowing.Value = this;
    }

    public void setScreenSize(int width, int height)
    {
        // Sizes below 1 are raised first, so 0 x 0 is stored and reported as 1 x 1, and sending it
        // again raises no event.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _screenWidth && height == _screenHeight)
            return;
        _screenWidth = width;
        _screenHeight = height;
        guard(() => windowSizeChanged?.Invoke(width, height), "windowSizeChanged");
    }

    /// <summary>Runs one frame of realSeconds: clock, input, scene load, main-thread actions,
    /// start, touches, update, routines, tweens, late update.</summary>
    public void step(float realSeconds)
    {
        // Callbacks use the static helpers, so this world must be current before any of them run.
        // Scene loading and queued actions come before the component count is taken, so what they
        // create can start in this same frame.
        makeCurrent();
        clock.advance(realSeconds);
        input.beginFrame(mainCamera);
        scenes.processPending();
        mainThread.drain();

        // Components added during the frame wait for the next one; the list is only compacted at the
        // end of the frame, so indexes below the count taken here stay put while callbacks run.
        _iterating++;
        try
        {
            var n = _components.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _components[i];
                if (!c.started && c.awoken && c.isActiveAndEnabled)
                {
                    // Set before the call, so a start that throws is not tried again. The
                    // component can also get its first update in this frame, since the next loop
                    // tests this flag.
                    c.started = true;
                    run(c, Phase.Start);
                }
            }
            try
            {
                physics.processTouches();
            }
            catch (Exception ex)
            {
                logger.error($"Exception in touch handling: {ex}");
            }
            for (var i = 0; i < n; i++)
            {
                // State is read again for each component, because an earlier callback may have
                // switched it off or destroyed it.
                var c = _components[i];
                if (c.started && c.isActiveAndEnabled)
                    run(c, Phase.Update);
            }
            coroutines.update();
            tweens.update(clock.deltaTime, clock.unscaledDeltaTime, clock.paused);
            // Runs after routines and tweens, so lateUpdate sees the values they set this frame.
            for (var i = 0; i < n; i++)
            {
                var c = _components[i];
                if (c.started && c.isActiveAndEnabled)
                    run(c, Phase.LateUpdate);
            }
        }
        finally
        {
            // Must run even if routines or tweens throw, or compact would stay blocked for good.
            _iterating--;
        }
        try
        {
            audio.update(clock.unscaledDeltaTime);
        }
        catch (Exception ex)
        {
            logger.error($"Exception in audio: {ex}");
        }
        compact();
    }

    private enum Phase { Start, Update, LateUpdate }

    private void run(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Start: c.start(); break;
                case Phase.Update: c.update(); break;
                default: c.lateUpdate(); break;
            }
        }
        catch (Exception ex)
        {
            logger.error($"Exception in {(phase == Phase.Start ? "start" : phase == Phase.Update ? "update" : "lateUpdate")} of {c}: {ex}");
        }
    }

    /// <summary>Collects what is visible, sorted back to front.</summary>
    public void collectDrawList(DrawList list)
    {
        list.clear();
        // Set before the renderers run, so the camera is already on the list handed to collect.
        list.camera = mainCamera;
        foreach (var r in _renderers)
        {
            if (r.isActiveAndEnabled)
                r.collect(list);
        }
        list.sort();
    }

    public GameObject? find(string name)
    {
        // With a slash, the first part must name a root and each later part a direct child:
        // "A//B/" is read as A, then B. Roots sharing a name are tried in turn, but below a root
        // only the first child of each name is followed. Without a slash, objects at any depth
        // match, the earliest created first.
        if (name.Contains('/'))
        {
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                return null;
            foreach (var root in rootObjects)
            {
                if (root.name != parts[0] || !root.activeInHierarchy)
                    continue;
                var t = root.transform;
                for (var i = 1; i < parts.Length && t is not null; i++)
                    t = t.find(parts[i]);
                if (t is not null && t.gameObject.activeInHierarchy)
                    return t.gameObject;
            }
            return null;
        }
        foreach (var o in _objects)
        {
            if (!o.isDestroyed && o.name == name && o.activeInHierarchy)
                return o;
        }
        return null;
    }

    public GameObject? findWithTag(string tag) =>
        _objects.FirstOrDefault(o => !o.isDestroyed && o.tag == tag && o.activeInHierarchy);

    public T? findObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Goes in order of registration. Only the object's active state is tested, so a disabled
        // component on an active object is still found.
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed && (includeInactive || c.gameObject.activeInHierarchy))
                return t;
        }
        return null;
    }

    /// <summary>
    /// The array is a snapshot, so the caller may create or destroy components while looping over
    /// it.
    /// </summary>
    public IEnumerable<T> findObjectsOfType<T>(bool includeInactive = false) where T : class =>
        _components.Where(c => !c.isDestroyed && (includeInactive || c.gameObject.activeInHierarchy)).OfType<T>().ToArray();

    public GameObject? instantiate(string templateName) => prefabs.instantiate(this, templateName);

    public void destroy(GameObject obj)
    {
        if (obj.isDestroyed)
            return;
        // The tree is torn down while still linked to its parent, so callbacks can still look
        // upwards. Only the top object is unlinked; those below keep their links to each other.
        destroyTree(obj);
        obj.transform.parent?.detachChildForDestroy(obj.transform);
        _needsCompact = true;
    }

    internal long register(GameObject obj)
    {
        _objects.Add(obj);
        // The first id is 1, and ids are not reused after an object is destroyed.
        return ++_nextId;
    }

    internal int rootIndex(GameObject obj)
    {
        var i = 0;
        // Counts live roots in creation order; a destroyed object or one with a parent gives -1.
        foreach (var r in rootObjects)
        {
            if (r == obj)
                return i;
            i++;
        }
        return -1;
    }

    internal void registerComponent(Component c)
    {
        _components.Add(c);
        // Renderers and colliders are also listed by kind, so drawing and touch code need not
        // search every component. compact must clean these lists too.
        if (c is Renderer r)
            _renderers.Add(r);
        else if (c is BoxCollider b)
            _colliders.Add(b);
    }

    internal void activateComponent(Component c)
    {
        if (c.isDestroyed)
            return;
        if (!c.awoken)
        {
            // Set before the call, so awake runs once even if it switches its own object off and
            // on.
            c.awoken = true;
            safe(c, c.awake, "awake");
            // awake may have destroyed the component or deactivated its object, in which case
            // onEnable must not follow.
            if (c.isDestroyed || !c.gameObject.activeInHierarchy)
                return;
        }
        // enabled is read after awake, so a component that disables itself there gets no onEnable.
        // enableCalled prevents a second onEnable without an onDisable between them.
        if (c.enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            safe(c, c.onEnable, "onEnable");
        }
    }

    internal void enableComponent(Component c) => activateComponent(c);

    internal void disableComponent(Component c)
    {
        // onDisable runs only to match an earlier onEnable, so repeated calls do nothing.
        if (!c.enableCalled)
            return;
        c.enableCalled = false;
        safe(c, c.onDisable, "onDisable");
    }

    internal void hierarchyActiveChanged(GameObject obj, bool nowActive) => refreshActive(obj);

    /// <summary>
    /// Brings a whole subtree in line with its current active state. setParent triggers it even
    /// when nothing changed, which is harmless because enableCalled filters out repeats.
    /// </summary>
    private void refreshActive(GameObject obj)
    {
        if (obj.isDestroyed)
            return;
        var active = obj.activeInHierarchy;
        // Copied because callbacks may add or remove components; the children below are copied for
        // the same reason.
        foreach (var c in obj.components.ToArray())
        {
            if (active && c.enabled)
                activateComponent(c);
            else
                disableComponent(c);
        }
        foreach (var child in obj.transform.children.ToArray())
            refreshActive(child.gameObject);
    }

    internal void destroyComponent(Component c)
    {
        if (c.isDestroyed)
            return;
        // onDisable comes before onDestroy, and isDestroyed is still false during both. A
        // component that never awoke gets no onDestroy. Routines are stopped last, which also
        // catches those started by these callbacks.
        disableComponent(c);
        if (c.awoken)
            safe(c, c.onDestroy, "onDestroy");
        c.isDestroyed = true;
        coroutines.stopAll(c);
        c.gameObject.removeComponent(c);
        _needsCompact = true;
    }

    private void destroyTree(GameObject obj)
    {
        // Children go first, so a parent's onDestroy runs after those of its descendants.
        foreach (var child in obj.transform.children.ToArray())
            destroyTree(child.gameObject);
        foreach (var c in obj.components.ToArray())
        {
            disableComponent(c);
            if (c.awoken)
                safe(c, c.onDestroy, "onDestroy");
            c.isDestroyed = true;
            coroutines.stopAll(c);
        }
        // Marked only after the callbacks, so they still see a live object. Its tweens are then
        // cancelled and its pool, if any, drops it.
        obj.markDestroyed();
        tweens.cancel(obj);
        obj.pool?.forget(obj);
    }

    internal void unloadSceneObjects()
    {
        // Copied because destroying changes the object list's flags and may run code that creates
        // objects. Only the root's flag is tested, so a kept root keeps its whole tree.
        foreach (var root in rootObjects.ToArray())
        {
            if (!root.keptAcrossLoads)
                destroy(root);
        }
        // The camera and touch state outlive the scene, so they are reset by hand.
        mainCamera.resetView();
        physics.clearTouch();
        compact();
    }

    /// <summary>Colliders in creation order (destroyed ones stay until the end of the frame).</summary>
    internal List<BoxCollider> colliders => _colliders;

    private void compact()
    {
        // When called during a frame's callbacks, the request stays set and the compact at the end
        // of step carries it out.
        if (!_needsCompact || _iterating > 0)
            return;
        _needsCompact = false;
        _objects.RemoveAll(o => o.isDestroyed);
        _components.RemoveAll(c => c.isDestroyed);
        _renderers.RemoveAll(r => r.isDestroyed);
        _colliders.RemoveAll(b => b.isDestroyed);
    }

    /// <summary>Runs engine-side work that calls into game code; an exception is logged, never thrown into the frame.</summary>
    internal void guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            logger.error($"Exception in {what}: {ex}");
        }
    }

    private void safe(Component c, Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            logger.error($"Exception in {what} of {c}: {ex}");
        }
    }
}
