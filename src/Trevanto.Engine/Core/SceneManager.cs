namespace Trevanto.Engine.Core;

/// <summary>Scenes by name: a builder creates the scene's objects. Loading destroys every root object not kept.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private readonly World _world;
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string currentScene { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? sceneLoaded;

    public bool isLoadPending => _pending is not null;

    /// <summary>Seconds (real time) the last scene took to unload the old one and build.</summary>
    public double lastBuildSeconds { get; private set; }

    public void register(string name, Action<World> builder) => _builders[name] = builder;

    public bool has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> names => _builders.Keys;

    /// <summary>Loads the scene at the start of the next frame. An unknown name logs an error.</summary>
    public bool loadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.logger.error("Scene not found: " + name);
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Loads at once (first scene, tests). Not for use inside component callbacks.</summary>
    public bool loadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            _world.logger.error("Scene not found: " + name);
            return false;
        }
        _pending = null;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.makeCurrent();
        _world.unloadSceneObjects();
        currentScene = name;
        _world.logger.info("Loading scene " + name);
        _world.guard(() => builder(_world), "building scene " + name);
        lastBuildSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        _world.guard(() => sceneLoaded?.Invoke(name), "sceneLoaded");
        return true;
    }

    internal void processPending()
    {
        if (_pending is { } name)
            loadSceneNow(name);
    }
}
