using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;

namespace Trevanto.Game.Shell;

/// <summary>
/// What every screen outside the game does alike: it reads the record its transition brought, goes
/// back on Escape, names the button Enter presses, and is rebuilt for a new window size once no
/// transition runs (the reload keeps what the screen shows).
/// </summary>
public abstract class ShellScreen : Component
{
    private bool _sizeChanged;

    private static readonly WorldLocal<ShellScreen> _current = new();

    /// <summary>The screen shown now in the current world, if any.</summary>
    public static ShellScreen? Current => World.current is { } w ? In(w) : null;

    /// <summary>The screen shown now in the world, if any.</summary>
    public static ShellScreen? In(World world) => _current.get(world) ?? world.findObjectOfType<ShellScreen>();

    /// <summary>The record this screen was opened with.</summary>
    public SceneInfo info { get; private set; } = new();

    /// <summary>The button Enter presses when no button has the focus.</summary>
    public JumpButton? defaultButton { get; set; }

    protected GameManager gm => SingletonRef.Get<GameManager>(world)!;

    protected TransitionManager transitions => TransitionManager.In(world);

    /// <summary>Left and right arrows belong to the screen (the carousel), not to the focus.</summary>
    public virtual bool ownsHorizontalArrows => false;

    /// <summary>The scene this screen is built by.</summary>
    public abstract string sceneName { get; }

    public override void awake()
    {
        _current.set(world, this);
        info = TransitionManager.In(world).sceneInfo;
        world.windowSizeChanged += onWindowSizeChanged;
    }

    public override void onDestroy()
    {
        world.windowSizeChanged -= onWindowSizeChanged;
        if (_current.get(world) == this)
            _current.set(world, null);
    }

    private void onWindowSizeChanged(int width, int height) => _sizeChanged = true;

    public override void update()
    {
        if (_sizeChanged && !transitions.isTransitioning)
        {
            _sizeChanged = false;
            windowSizeChanged();
            return;
        }
        if (ModalAlert.In(world) is null && input.backReleased && !transitions.isTransitioning)
            onBack();
    }

    /// <summary>Escape: where "back" leads.</summary>
    public abstract void onBack();

    /// <summary>Reloads the screen for the new size with a copy of its record marked as a rebuild.</summary>
    public virtual void windowSizeChanged()
    {
        Log.info("*** SIZE CHANGED ***");
        var si = new SceneInfo(info);
        keepForResize(si);
        si.resizing = true;
        transitions.loadScene(sceneName, TransitionManager.DEFAULT_RESIZE_TIME, si);
    }

    /// <summary>Puts what the screen shows into the record of its rebuild.</summary>
    protected virtual void keepForResize(SceneInfo si)
    {
    }

    /// <summary>Goes to a scene with a 0.5 s transition.</summary>
    protected void go(string scene, SceneInfo? si = null) => transitions.loadScene(scene, TransitionManager.DEFAULT_FADE_TIME, si);
}
