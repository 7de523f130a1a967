/*
 * Runs the main menu: its buttons with their entrance, the questions about the tutorial and
 * quitting, and guests who hop across the bottom. Build creates the objects and registers buttons,
 * captions and the walk timer, which start needs. start either puts the buttons in place at once
 * or parks them above the screen and lets delayed calls lead through animateButtons to
 * activateButtons; finishEntrance cuts that short. Walking is a loop of its own, in which
 * scheduleWalk starts a timer and walkCharacter sends out a guest and schedules the next. update
 * feeds input to both, ending the entrance and waking a resting menu.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>
/// The main menu "Main": play, tutorial, leaderboards, more and settings. The buttons bounce in from
/// above once per run (a click or a key during the entrance ends it at once); guests walk across the
/// bottom of the screen; Escape asks before quitting.
/// </summary>
public sealed class MainScene : ShellScreen
{
    private AudioManager? audioManager => SingletonRef.Get<AudioManager>(world);

    private static readonly string[] _stepClips = ["Step-1", "Step-2", "Step-3", "Step-4"];
    private static readonly WorldLocal<object> _gAnimationShown = new(); // set once the start animation ran in the world

    /// <summary>
    /// The target is where Build placed the button, so it can be moved off screen and still find
    /// its way back.
    /// </summary>
    private readonly List<(GameObject go, Vector3 target)> _buttons = new();
    private readonly List<TextMesh> _captions = new();
    private readonly List<GameObject> _charactersOnStage = new();
    /// <summary>
    /// Country and gender of the guests now on stage, by which walkCharacter avoids sending out a
    /// double.
    /// </summary>
    private readonly List<(CountryType country, GenderType gender)> _walking = new();
    private bool _entranceRunning;
    /// <summary>
    /// Set when a guest's sprite is missing; from then on scheduleWalk does nothing for this menu.
    /// </summary>
    private bool _walkingStopped;

    public override string sceneName => ShellScenes.kMain;

    /// <summary>The y of the walking guests' feet line.</summary>
    public float flapHeight { get; set; }

    public JumpButton? playButton { get; private set; }

    public IReadOnlyList<GameObject> charactersOnStage => _charactersOnStage;

    /// <summary>Whether the entrance has been shown in this run.</summary>
    public static bool animationShown => _gAnimationShown.current is not null;

    /// <summary>Forgets that the entrance was shown (a new run, in tests).</summary>
    public static void ResetRun() => _gAnimationShown.current = null;

    private static readonly WorldLocal<Action> _ready = new();

    /// <summary>Raised when the menu of the current world is first drawn and answers input (once per menu).</summary>
    public static event Action? ready
    {
        // Handlers are combined into a slot that belongs to the current world, so a handler added
        // in one world is not raised by a menu in another.
        add => _ready.current = (Action?)Delegate.Combine(_ready.current, value);
        remove => _ready.current = (Action?)Delegate.Remove(_ready.current, value);
    }

    /// <summary>Frames a second while only the walking guests move on the menu.</summary>
    public const int kAmbientFrameCap = 15;

    public override void start()
    {
        scheduleWalk();
        audioManager?.playBackgroundTrack("Riviera", true, true);
        // A menu shown again, or rebuilt by a resize, skips the entrance: its buttons are usable
        // at once.
        if (animationShown || info.resizing)
        {
            // Only null or not null matters to animationShown, so the holder itself serves as the
            // mark.
            _gAnimationShown.set(world, _gAnimationShown);
            world.ambientFrameCap = kAmbientFrameCap;
            initializeButtons(false);
            _ready.get(world)?.Invoke();
            return;
        }
        // Written only when the key is absent, so later runs keep the first time stamp.
        if (!gm.settingsStore.hasKey("RatingTimestamp"))
        {
            gm.settingsStore.setLong("RatingTimestamp", world.timeProvider.GetLocalNow().Ticks);
            gm.settingsStore.save();
        }
        Log.info("No Auto-Logon!");
        initializeButtons(true);
        // Marked before the animation has played, so a player who leaves during the entrance does
        // not see it again on return.
        _gAnimationShown.set(world, _gAnimationShown);
        _entranceRunning = true;
        // The call is tied to this object, which lets finishEntrance cancel it together with the
        // later activateButtons call.
        Tweens.delayedCall(gameObject, 0.5f, animateButtons);
        _ready.get(world)?.Invoke();
    }

    /// <summary>
    /// Reads the position at the moment of the call, so a button must be placed before it is added.
    /// </summary>
    internal void addButton(GameObject go) => _buttons.Add((go, go.transform.localPosition));

    internal void addCaption(TextMesh t) => _captions.Add(t);

    /// <summary>
    /// Sets the start or the end state of the entrance: buttons above the screen, disabled, with
    /// captions invisible, or buttons on target with captions shown. start uses both;
    /// finishEntrance uses the second to jump to the end.
    /// </summary>
    private void initializeButtons(bool moveOffScreen)
    {
        float top = ShellScenes.Top(world);
        foreach (var (go, target) in _buttons)
        {
            var b = go.getComponent<JumpButton>()!;
            if (moveOffScreen)
            {
                // Half the height plus 0.2 puts the button just outside the view: one 2 units high
                // gets its centre 1.2 above the top edge, so its lower edge is 0.2 beyond it.
                float h = go.getComponent<BoxCollider>()!.bounds.height;
                go.transform.localPosition = target with { Y = top + h / 2f + 0.2f };
                b.enableButton(false);
                b.setAlpha(1f);
            }
            else
            {
                go.transform.localPosition = target;
                refreshEnabled(b);
            }
        }
        foreach (var t in _captions)
            t.alpha = moveOffScreen ? 0f : 1f;
    }

    /// <summary>
    /// Buttons drop in the order they were added, each 0.2 seconds after the one before. With the
    /// five from Build the delays are 0.1, 0.3, 0.5, 0.7 and 0.9.
    /// </summary>
    private void animateButtons()
    {
        float delay = 0.1f;
        foreach (var t in _captions)
            Tweens.alpha(t, 1f, 1.5f, 0f).setDelay(delay);
        foreach (var (go, target) in _buttons)
        {
            Tweens.moveLocal(go, target, 1.5f).setDelay(delay).setEase(Ease.OutBounce);
            delay += 0.2f;
        }
        // The loop has added 0.2 once too often, which is taken off again. For five buttons delay
        // ends at 1.1, and 1.1 + 1.5 - 0.2 = 2.4 is when the last drop, begun at 0.9, lands.
        Tweens.delayedCall(gameObject, delay + 1.5f - 0.2f, activateButtons);
    }

    /// <summary>
    /// Normal end of the entrance. The frame cap waits until here so that the bouncing buttons are
    /// not drawn at the low rate.
    /// </summary>
    private void activateButtons()
    {
        _entranceRunning = false;
        world.ambientFrameCap = kAmbientFrameCap;
        foreach (var (go, _) in _buttons)
            refreshEnabled(go.getComponent<JumpButton>()!);
    }

    /// <summary>Ends the entrance at once: buttons in place and usable.</summary>
    public void finishEntrance()
    {
        // Without a running entrance there is nothing to end, so a repeated call has no effect.
        if (!_entranceRunning)
            return;
        // The drops must be cancelled before the buttons are put in place, or the running tweens
        // would go on moving them.
        foreach (var (go, _) in _buttons)
            Tweens.cancel(go);
        foreach (var t in _captions)
            Tweens.cancel(t.gameObject);
        // Cancels whichever step is still pending on this object, animateButtons or
        // activateButtons; otherwise the entrance would go on after it was ended.
        Tweens.cancel(gameObject);
        initializeButtons(false);
        _entranceRunning = false;
        world.ambientFrameCap = kAmbientFrameCap;
        // Starts the countdown to the first guest afresh from this moment.
        scheduleWalk();
    }

    public bool entranceRunning => _entranceRunning;

    /// <summary>
    /// Finds the scene a button leads to by its object name and leaves the enabling to EnableFor.
    /// The names are those given in Build, so renaming a button there means changing this switch
    /// too.
    /// </summary>
    private void refreshEnabled(JumpButton b)
    {
        var target = b.gameObject.name switch
        {
            "Play" => ShellScenes.kGameSelection,
            "Tutorial" => ShellScenes.kTutorial,
            "Leaderboards" => ShellScenes.kLeaderboards,
            "More" => ShellScenes.kMore,
            "Settings" => ShellScenes.kSettings,
            _ => ShellScenes.kMain,
        };
        ShellScenes.EnableFor(world, b, target);
    }

    public override void update()
    {
        // Mere pointer movement counts as input as well, so the position is compared with that of
        // the previous frame.
        if (input.pointerDown || input.anyKeyDown || input.pointerScreenPosition != _lastPointer)
            noteInput();
        _lastPointer = input.pointerScreenPosition;
        // The press that ends the entrance is used up here: returning before base.update keeps it
        // from also reaching the base screen's handling in this frame.
        if (_entranceRunning && (input.pointerDown || input.anyKeyDown))
        {
            finishEntrance();
            return;
        }
        base.update();
    }

    public override void onBack()
    {
        // With a dialog already open, no second question is stacked on top.
        if (ModalAlert.In(world) is not null)
            return;
        ModalAlert.Ask(Language.Text("askQuitApp"), () =>
        {
            Log.info("User asking to quit app");
            gm.quit();
        }, null);
    }

    // ---- Buttons ----

    public void startPressed()
    {
        // The tutorial is offered once per settings store, and only where the world has a tutorial
        // scene; otherwise play goes straight on.
        if (gm.settingsStore.hasKey("askedForTutorial") || !world.scenes.has(ShellScenes.kTutorial))
        {
            startGames();
            return;
        }
        // Saved before the answer is known, so closing the game at the question does not bring it
        // up again.
        gm.settingsStore.setInt("askedForTutorial", 1);
        gm.settingsStore.save();
        ModalAlert.Ask(Language.Text("tutorialFirst"), startTutorial, startGames);
    }

    public void startGames()
    {
        // currentPlayer is only touched when there are players; on a fresh start there may be
        // none.
        if (gm.numPlayers > 0)
            gm.currentPlayer.reset();
        go(ShellScenes.kGameSelection);
    }

    public void startTutorial()
    {
        var rnd = new SeededRandomSource((ulong)world.cosmeticRandom.Next());
        // The added 1 keeps index 0 out of the draw. The same random source then also picks the
        // proposed name.
        var card = Character.CreateCharacterForUnshuffledIndex(1 + rnd.next(Character.NumberOfGuestCards));
        gm.setPlayers(new TrGuest(PlayerType.Human, PlayerSkill.Medium, card, card.nameProposal(LanguageTextLookup.Instance, rnd)));
        go(ShellScenes.kTutorial);
    }

    public void tutorialPressed() => startTutorial();

    public void morePressed() => go(ShellScenes.kMore);

    public void leaderboardsPressed() => go(ShellScenes.kLeaderboards);

    public void settingsPressed() => go(ShellScenes.kSettings);

    // ---- Walking guests ----

    /// <summary>Seconds without input after which no new guest walks (the menu then draws nothing).</summary>
    public const float kRestAfterSeconds = 30f;

    /// <summary>
    /// Value of clock.time at the last input; walkCharacter measures the idle time from it.
    /// </summary>
    private double _lastInputAt;
    private bool _resting;

    /// <summary>Whether the menu rests (no guest walks until the next input).</summary>
    public bool resting => _resting;

    private void noteInput()
    {
        _lastInputAt = clock.time;
        // The timer is restarted only when leaving the rest. Doing so on every movement would keep
        // pushing the next guest back while the pointer moves.
        if (_resting)
        {
            _resting = false;
            scheduleWalk();
        }
    }

    private void scheduleWalk()
    {
        if (_walkingStopped)
            return;
        // Dropping the pending call first leaves at most one countdown running, however many
        // callers ask. The wait is 5 to 10 seconds.
        Tweens.cancel(_walkTimer);
        Tweens.delayedCall(_walkTimer, 5f + (float)world.cosmeticRandom.NextDouble() * 5f, walkCharacter);
    }

    /// <summary>
    /// An object of its own, so that cancelling the countdown leaves the entrance calls on the menu
    /// object alone. Build sets it before start uses it.
    /// </summary>
    private GameObject _walkTimer = null!;
    private System.Numerics.Vector2 _lastPointer;

    internal void setWalkTimer(GameObject go) => _walkTimer = go;

    /// <summary>One guest hops across the bottom of the screen.</summary>
    public void walkCharacter()
    {
        // A menu left alone for a while rests: no new guest walks until the player moves again.
        if (clock.time - _lastInputAt > kRestAfterSeconds)
        {
            // Returning without scheduleWalk breaks the loop; noteInput takes it up again. With
            // the last input at 100 seconds, a timer that fires at 131 ends up here.
            _resting = true;
            return;
        }
        var rnd = world.cosmeticRandom;
        CountryType country;
        GenderType gender;
        // Bounds the search for a pair not yet on stage: after 50 draws that were all taken, the
        // last one is accepted as a double.
        int tries = 0;
        do
        {
            // Draws values 2 to 13 and repeats while one of the three excluded countries comes up.
            do
                country = (CountryType)(2 + rnd.Next(12));
            while (country is CountryType.France or CountryType.Italy or CountryType.Spain);
            gender = rnd.Next(2) == 0 ? GenderType.Male : GenderType.Female;
        }
        while (_walking.Contains((country, gender)) && ++tries < 50);
        var sprite = world.sprites.tryGet(Character.CharacterSpriteName(country, gender));
        if (sprite is null)
        {
            Log.error("Couldn't create walking character");
            // Ends the walks for this menu, so the error is not logged again at each timer.
            _walkingStopped = true;
            return;
        }
        var go = new GameObject(world, "Walker");
        go.transform.setParent(transform, false);
        var r = go.addComponent<SpriteRenderer>();
        r.sprite = sprite;
        // In front of the buttons, which the guests walk below and never meet: the still menu behind
        // them is then drawn once and kept, and each frame draws only the guests.
        r.sortingOrder = 30;
        go.transform.localScale = new Vector3(0.55f, 0.55f, 1);
        // Half the scaled width. Added beyond the screen edges, it makes the guest start and
        // finish entirely out of view.
        float w = sprite.size.X * 0.55f / 2f;
        float h = world.mainCamera.viewHeight;
        float lift = h * (0.06f + (float)rnd.NextDouble() * 0.02f);
        // Places the centre so that the guest's lower edge lies lift below flapHeight. With
        // flapHeight -8, lift 1 and a scaled height of 4, y0 is -7 and the lower edge -9.
        float y0 = flapHeight - lift + sprite.size.Y * 0.55f / 2f;
        bool leftToRight = rnd.Next(2) == 0;
        float x0 = leftToRight ? ShellScenes.Left(world) - w : ShellScenes.Right(world) + w;
        float x1 = leftToRight ? ShellScenes.Right(world) + w : ShellScenes.Left(world) - w;
        r.flipX = leftToRight;
        go.transform.position = new Vector3(x0, y0, -0.3f);
        _charactersOnStage.Add(go);
        _walking.Add((country, gender));
        if (rnd.Next(3) == 0)
        {
            // About one guest in three speaks, 1 to 4 seconds after setting out; the shortest walk
            // takes 6, so the guest is still on the way.
            var c = new Character(country, gender);
            Tweens.delayedCall(go, 1f + (float)rnd.NextDouble() * 3f, () => audioManager?.playVoice(c.getTalkClipName()));
        }
        float walkTime = 6f + (float)rnd.NextDouble() * 6f;
        float length = x1 - x0;
        // Aims at 8 to 12 hops. Walking left makes length and stepLen both negative, so their
        // ratio stays positive.
        float stepLen = length / (8f + (float)rnd.NextDouble() * 4f);
        // Rounds up so a shorter last hop covers the rest: a ratio of 8.6 gives 9 hops. The small
        // deduction keeps a rounding error, such as 10.00001, from adding an eleventh hop of
        // almost no length.
        int n = (int)MathF.Ceiling(length / stepLen - 1e-4f);
        float x = x0;
        for (int i = 1; i <= n; i++)
        {
            // The last hop ends exactly on x1, whatever rounding has piled up in x.
            float next = i == n ? x1 : x + stepLen;
            var mid = new Vector3((x + next) / 2f, y0 + lift, -0.3f);
            var end = new Vector3(next, y0, -0.3f);
            float hop = walkTime / n;
            // The hops are queued up front, each delayed by those before it: at 9 seconds and 9
            // hops the third starts after 2 seconds. The sound setting is read at each landing, so
            // a change takes effect mid-walk.
            Tweens.moveCurve(go, mid, mid, end, hop).setDelay(hop * (i - 1)).setEase(Ease.Linear).setOnComplete(() =>
            {
                if (gm.soundFX)
                    audioManager?.playSoundFx(_stepClips[world.cosmeticRandom.Next(_stepClips.Length)]);
            });
            x = next;
        }
        // The margin of 0.05 seconds lets the last hop finish before the guest is removed and the
        // pair becomes free for another walk.
        Tweens.delayedCall(go, walkTime + 0.05f, () =>
        {
            _charactersOnStage.Remove(go);
            _walking.Remove((country, gender));
            GameObject.Destroy(go);
        });
        // The next countdown starts when this guest sets out, not when the walk ends. A wait of 5
        // to 10 seconds against a walk of 6 to 12 means that guests can share the stage.
        scheduleWalk();
    }

    public override void onDestroy()
    {
        // The cap belongs to the world and outlives this screen, so it is reset here for whatever
        // scene follows.
        world.ambientFrameCap = 0;
        foreach (var c in _charactersOnStage)
            GameObject.Destroy(c);
        _charactersOnStage.Clear();
        base.onDestroy();
    }

    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "MainScene", null, Vector3.Zero);
        var menu = root.addComponent<MainScene>();
        menu.setWalkTimer(Node(world, "WalkTimer", root.transform, Vector3.Zero));
        float top = ShellScenes.Top(world), bottom = ShellScenes.Bottom(world);
        menu.flapHeight = bottom + 1.2f;
        Sprite(world, "Logo", "logoTrevanto", root.transform, new Vector3(0, top - 4.2f, -0.1f), SortingLayers.kSprites, 1, 1.15f);
        var buttons = Node(world, "Buttons", root.transform, Vector3.Zero);
        var play = ShellScenes.Wide(world, "Play", Language.Text("gameIndexButton"), buttons.transform, new Vector3(0, -0.6f, -0.2f), menu.startPressed, 7.5f, 2.1f, green: true);
        play.labelText!.fontSize = 84;
        menu.playButton = play;
        menu.defaultButton = play;
        // Added first, so the play button leads the drop of the entrance.
        menu.addButton(play.gameObject);
        (string name, string icon, string key, Action click)[] row =
        [
            ("Tutorial", "info", "tutorialButton", menu.tutorialPressed),
            ("Leaderboards", "leaderboard", "leaderboardButton", menu.leaderboardsPressed),
            ("More", "more", "moreButton", menu.morePressed),
            ("Settings", "settings", "settingsButton", menu.settingsPressed),
        ];
        for (int i = 0; i < row.Length; i++)
        {
            // Spreads the four icons around the middle, at x = -6.9, -2.3, 2.3 and 6.9; the
            // caption below uses the same x.
            float x = (i - 1.5f) * 4.6f;
            var b = Button(world, row[i].name, row[i].icon, buttons.transform, new Vector3(x, -4.4f, -0.2f), row[i].click, SortingLayers.kSprites, 20, 1.5f);
            menu.addButton(b.gameObject);
            var caption = Text(world, row[i].name + "Caption", buttons.transform, new Vector3(x, -6.2f, -0.2f), 50, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 12, Fonts.kSansBold);
            caption.text = Language.Text(row[i].key);
            menu.addCaption(caption);
        }
    }
}
