using System.Collections;
using Trevanto.Engine.Input;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Timing;

namespace Trevanto.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The world calls <see cref="awake"/> when the component is
/// created (or when its object first becomes active), <see cref="onEnable"/>/<see cref="onDisable"/>
/// as it is switched, <see cref="start"/> before its first frame, <see cref="update"/> and
/// <see cref="lateUpdate"/> every frame while active and enabled, and <see cref="onDestroy"/> once.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public World world => gameObject.world;
    public GameClock clock => world.clock;
    public InputState input => world.input;
    public Camera? mainCamera => world.mainCamera;
    public string name => gameObject.name;

    internal bool awoken { get; set; }
    internal bool started { get; set; }
    internal bool enableCalled { get; set; }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool isDestroyed { get; internal set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (isDestroyed || _gameObject is null || !_gameObject.activeInHierarchy)
                return;
            if (value)
                world.enableComponent(this);
            else
                world.disableComponent(this);
        }
    }

    public bool isActiveAndEnabled => !isDestroyed && _enabled && _gameObject is not null && _gameObject.activeInHierarchy;

    internal void attach(GameObject owner) => _gameObject = owner;

    public virtual void awake() { }
    public virtual void onEnable() { }
    public virtual void start() { }
    public virtual void update() { }
    public virtual void lateUpdate() { }
    public virtual void onDisable() { }
    public virtual void onDestroy() { }

    public T? getComponent<T>() where T : class => gameObject.getComponent<T>();

    public T addComponent<T>() where T : Component, new() => gameObject.addComponent<T>();

    /// <summary>Runs a stepped routine: yield null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/> or a nested routine.</summary>
    public Coroutine startCoroutine(IEnumerator routine) => world.coroutines.start(this, routine);

    public void stopCoroutine(Coroutine? routine) => world.coroutines.stop(routine);

    public void stopAllCoroutines() => world.coroutines.stopAll(this);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}
