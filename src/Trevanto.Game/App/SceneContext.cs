using Trevanto.Engine.Core;
using Trevanto.Game.Audio;
using Trevanto.Game.Bar;
using Trevanto.Game.Board;
using Trevanto.Game.Cards;
using Trevanto.Game.Computer;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>
/// What the components of one scene work with: the world's long-lived managers (settings, audio,
/// particles, navigation), the model log, the dialogs and, in a game scene, the scene's own views and
/// control. The scene's builder makes it once (<see cref="Begin"/>) and hands it to each component it builds;
/// the long-lived managers are read from the context's own world, so two worlds never share one.
/// </summary>
public sealed class SceneContext
{
    private static readonly WorldLocal<SceneContext> _current = new();

    private SceneContext(World world) => this.world = world;

    /// <summary>A new context for the scene being built in <paramref name="world"/>; it becomes the world's.</summary>
    public static SceneContext Begin(World world)
    {
        var ctx = new SceneContext(world);
        _current.set(world, ctx);
        return ctx;
    }

    /// <summary>The context of the scene last built in the world (a bare one when none was).</summary>
    public static SceneContext Of(World world) => _current.ensure(world, () => new SceneContext(world));

    public World world { get; }

    /// <summary>The settings, seats and stores of the world.</summary>
    public GameManager? manager => SingletonRef.Get<GameManager>(world);

    public AudioManager? audio => SingletonRef.Get<AudioManager>(world);

    public ParticleManager? particles => SingletonRef.Get<ParticleManager>(world);

    /// <summary>Scene changes with their fades (made on first use).</summary>
    public TransitionManager navigation => TransitionManager.In(world);

    public IModelLog log => EngineModelLog.Instance;

    /// <summary>The language's texts for the model (names, statistics).</summary>
    public ITextLookup texts => LanguageTextLookup.Instance;

    /// <summary>The open alert, if one is.</summary>
    public ModalAlert? alert => ModalAlert.In(world);

    public bool isAlertOpen => alert is not null;

    /// <summary>The open pause overlay, if one is.</summary>
    public PauseOptions? pause => PauseOptions.In(world);

    /// <summary>The move-speed setting: a factor on every card animation.</summary>
    public float moveSpeed => manager?.moveSpeed ?? 1f;

    // The game scene's own components, set by its builder; a destroyed one (its scene is gone) reads null.

    private GameControl? _control;

    public GameControl? control { get => alive(_control); set => _control = value; }

    private CardManager? _cards;

    public CardManager? cards { get => alive(_cards); set => _cards = value; }

    private BoardManager? _board;

    public BoardManager? board { get => alive(_board); set => _board = value; }

    private BarManager? _bar;

    public BarManager? bar { get => alive(_bar); set => _bar = value; }

    private ScoreBoard? _scoreBoard;

    public ScoreBoard? scoreBoard { get => alive(_scoreBoard); set => _scoreBoard = value; }

    private MessageBox? _messages;

    public MessageBox? messages { get => alive(_messages); set => _messages = value; }

    private FunctionMenu? _menu;

    public FunctionMenu? menu { get => alive(_menu); set => _menu = value; }

    private ComputerHand? _hand;

    public ComputerHand? hand { get => alive(_hand); set => _hand = value; }

    private static T? alive<T>(T? c) where T : Component => c is { gameObject.isDestroyed: false } ? c : null;
}
