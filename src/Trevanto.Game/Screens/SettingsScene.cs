/*
 * Builds and runs the settings screen. Build lays out the language menu, three sound switches, the
 * speed slider and the reset and back buttons, and hands the component the objects it changes
 * later. start reads the GameManager to set the icons and the grip. The switches write to the
 * GameManager at once, while a new speed exists only as the grip's position until storeSpeed reads
 * it, on the way back or before a resize rebuilds the scene. Without a GameManager the screen
 * shows defaults and stores nothing.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Screens;

/// <summary>
/// The scene "Settings": music, sound effects and voices switched on and off, the move speed on a
/// slider (left slow, right fast), the language flags, reset of hints, rules and avatars, back.
/// </summary>
public sealed class SettingsScene : Component
{
    /// <summary>
    /// May be null, so the callers fall back to defaults or skip their writes.
    /// </summary>
    private GameManager? gameManager => SingletonRef.Get<GameManager>(world);

    public const string kName = "Settings";

    private const float kRowLabelX = -9.2f;
    private const float kControlX = 6.2f;

    private SpriteRenderer? _musicSprite;
    private SpriteRenderer? _soundFXSprite;
    private SpriteRenderer? _voicesSprite;
    /// <summary>
    /// Set when a press lands on the grip and kept until the release, so the pointer may leave the
    /// grip's collider in mid-drag.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// Set on the way back and not cleared again: it blocks a second "back" and keeps the grip
    /// still once the speed has been stored.
    /// </summary>
    private bool _left;

    private static readonly WorldLocal<Action> _resetHintsHook = new();

    /// <summary>Clears the shown-hint records (wired to the hints by the app).</summary>
    public static Action? resetHintsHook { get => _resetHintsHook.current; set => _resetHintsHook.current = value; }

    private static readonly WorldLocal<Action> _clearAvatarCacheHook = new();

    /// <summary>Clears the avatar cache (wired to the avatar manager by the app).</summary>
    public static Action? clearAvatarCacheHook { get => _clearAvatarCacheHook.current; set => _clearAvatarCacheHook.current = value; }

    /// <summary>Sets <see cref="clearAvatarCacheHook"/> of the given world.</summary>
    public static void SetClearAvatarCacheHook(World world, Action? hook) => _clearAvatarCacheHook.set(world, hook);

    private static readonly WorldLocal<SettingsScene> _current = new();

    public static SettingsScene? Current => _current.current;

    public GameObject? grip { get; private set; }

    /// <summary>Local x of the slider's left (slowest) and right (fastest) stops.</summary>
    public float leftStop { get; private set; }
    /// <summary>
    /// Must lie to the right of leftStop: sliderSpeed divides by the distance between the two, and
    /// Math.Clamp in moveGripTo throws when its bounds are reversed.
    /// </summary>
    public float rightStop { get; private set; }

    public SwitchLanguage? flags { get; private set; }

    public static void Register(World world) => world.scenes.register(kName, Build);

    public override void awake() => _current.set(world, this);

    public override void onDestroy()
    {
        // Clears the entry only while it still holds this instance, so a newer screen that has
        // already put itself there is kept.
        if (_current.get(world) == this)
            _current.set(world, null);
    }

    /// <summary>
    /// Relies on the icons, stops and grip that Build assigns; an icon or grip that is still null
    /// is skipped.
    /// </summary>
    public override void start()
    {
        showSwitches();
        placeGrip(gameManager?.moveSpeed ?? GameManager.kMoveSpeedDefault);
    }

    // ---- Switches ----

    public void switchMusic()
    {
        if (gameManager is { } gm)
            gm.soundMusic = !gm.soundMusic;
        showSwitches();
    }

    public void switchSoundFX()
    {
        if (gameManager is { } gm)
            gm.soundFX = !gm.soundFX;
        showSwitches();
    }

    public void switchVoices()
    {
        if (gameManager is { } gm)
            gm.soundVoices = !gm.soundVoices;
        showSwitches();
    }

    /// <summary>
    /// Reads the state back from the manager instead of tracking it here, so the icons show what
    /// the setters kept. Without a manager a switch flips nothing and the three icons show "on".
    /// </summary>
    private void showSwitches()
    {
        var gm = gameManager;
        show(_musicSprite, gm?.soundMusic ?? true);
        show(_soundFXSprite, gm?.soundFX ?? true);
        show(_voicesSprite, gm?.soundVoices ?? true);

        static void show(SpriteRenderer? r, bool on)
        {
            if (r is not null)
                r.spriteName = on ? "speakerOn" : "speakerOff";
        }
    }

    // ---- Move speed ----

    /// <summary>The speed the grip stands for: 1.79 at the left stop, 0.4 at the right one.</summary>
    public float sliderSpeed
    {
        get
        {
            if (grip is null)
                return GameManager.kMoveSpeedDefault;
            // The grip's share of the way from the slow stop to the fast one. With stops 0 and 8
            // and the grip at 6, t is 0.75 and the result is the low bound plus a quarter of the
            // spread, so the value falls as the grip goes right.
            float t = (grip.transform.localPosition.X - leftStop) / (rightStop - leftStop);
            if (t <= 0f)
                return GameManager.kMoveSpeedLowBound + GameManager.kMoveSpeedSpread;
            if (t >= 1f)
                return GameManager.kMoveSpeedLowBound;
            return GameManager.kMoveSpeedLowBound + GameManager.kMoveSpeedSpread * (1f - t);
        }
    }

    /// <summary>Places the grip for a speed (clamped to the stops).</summary>
    public void placeGrip(float speed)
    {
        float length = rightStop - leftStop;
        // The inverse of sliderSpeed: with stops 0 and 8, the low bound plus a quarter of the
        // spread gives 0 + 8 - 2 = 6. A speed out of range gives an x beyond the stops, which
        // moveGripTo pulls back.
        float x = leftStop + length - (speed - GameManager.kMoveSpeedLowBound) * length / GameManager.kMoveSpeedSpread;
        moveGripTo(x);
    }

    /// <summary>Moves the grip to a local x, held between the stops.</summary>
    public void moveGripTo(float localX)
    {
        if (grip is null)
            return;
        var p = grip.transform.localPosition;
        grip.transform.localPosition = new Vector3(Math.Clamp(localX, leftStop, rightStop), p.Y, p.Z);
    }

    public override void update()
    {
        if (grip is null || _left)
            return;
        // A drag starts only on the frame of the press and only on the grip. The open language
        // list runs down across the slider's row, so no drag starts while it is open.
        if (input.pointerDown && !(flags?.isOpen ?? false) && grip.getComponent<BoxCollider>() is { } c
            && c.containsWorldPoint(new Vector2(input.pointerWorldPosition.X, input.pointerWorldPosition.Y)))
            _dragging = true;
        // The release frame still counts, so the grip ends where the pointer was let go.
        if (_dragging && (input.pointerHeld || input.pointerUp))
        {
            var parent = grip.transform.parent!;
            // Subtracting the parent's x turns world into local x, which holds while the slider is
            // neither scaled nor rotated. With the slider at 1.2, a pointer at 5.2 puts the grip's
            // centre at 4.
            moveGripTo(input.pointerWorldPosition.X - parent.position.X);
        }
        // Also ends a drag whose release frame was not seen, since the pointer is then no longer
        // held.
        if (input.pointerUp || !input.pointerHeld)
            _dragging = false;
    }

    // ---- Resets and back ----

    /// <summary>Shows the hints, the rules and fresh avatars again.</summary>
    public void resetHints()
    {
        // The three resets are independent: an unset hook or a missing manager skips its own step
        // and the others still run.
        resetHintsHook?.Invoke();
        if (gameManager is { } gm)
            RulesScene.ResetRules(gm.settingsStore);
        clearAvatarCacheHook?.Invoke();
        Log.info("Hints, rules and avatars reset");
        ModalAlert.Tell(Language.Text("optionsResetDone"), null);
    }

    /// <summary>Stores the move speed when it changed.</summary>
    public void storeSpeed()
    {
        if (gameManager is not { } gm)
            return;
        // The speed is worked out from the grip and assigned without comparing it with the old
        // value.
        float speed = sliderSpeed;
        gm.moveSpeed = speed;
        Log.info("Move Speed: " + speed.ToString(CultureInfo.InvariantCulture));
    }

    public void onBackToLobby()
    {
        if (_left)
            return;
        _left = true;
        // Must come before leaving, because the grip holding the new speed goes with the scene.
        storeSpeed();
        ScreenNavigation.Back(world);
    }

    // ---- Building ----

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        var root = Node(world, "SettingsScene", null, Vector3.Zero);
        var scene = root.addComponent<SettingsScene>();
        // Needs ScreenKit.Begin to have run, as that creates the ReloadOnResize found here.
        // Storing the speed before the rebuild lets the new screen's start put the grip back in
        // its place.
        world.findObjectOfType<ReloadOnResize>()!.beforeReload = scene.storeSpeed;
        ScreenKit.Title(world, "sceneSettings");
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, -0.9f, -0.1f), new Vector2(22f, 15.4f), SortingLayers.kSprites, 2);

        // Runs down the rows: 5.0 language, 2.8 music, 1.0 sound effects, -0.8 voices, -3.0 move
        // speed.
        float y = 5.0f;
        label(world, root, "LanguageLabel", y, "optionsLanguage");
        scene.flags = SwitchLanguage.Build(world, root.transform, new Vector3(kControlX, y, -0.2f), -7.4f);

        y -= 2.2f;
        scene._musicSprite = speaker(world, root, "Music", "optionsMusic", y, scene.switchMusic);
        y -= 1.8f;
        scene._soundFXSprite = speaker(world, root, "SoundFX", "optionsSoundFX", y, scene.switchSoundFX);
        y -= 1.8f;
        scene._voicesSprite = speaker(world, root, "Voices", "optionsVoice", y, scene.switchVoices);

        y -= 2.2f;
        label(world, root, "MoveSpeedLabel", y, "optionsMoveSpeed");
        var slider = Node(world, "Slider", root.transform, new Vector3(1.2f, y, -0.2f));
        // The track spans local x -0.3 to 8.3, which is 0.3 past each stop. Its centre and width
        // and the two captions repeat the stops' values, so they have to change together.
        Sliced(world, "Track", "sliderTrack", slider.transform, new Vector3(4f, 0, 0), new Vector2(8.6f, 0.48f), SortingLayers.kSprites, 5);
        scene.leftStop = 0f;
        scene.rightStop = 8f;
        var slow = Text(world, "Slow", slider.transform, new Vector3(0f, -0.7f, 0), 38, kCream, TextAnchor.UpperCenter, SortingLayers.kSprites, 6);
        LocalizedText.Attach(slow, "moveSpeedSlow");
        var fast = Text(world, "Fast", slider.transform, new Vector3(8f, -0.7f, 0), 38, kCream, TextAnchor.UpperCenter, SortingLayers.kSprites, 6);
        LocalizedText.Attach(fast, "moveSpeedFast");
        // The middle is only a starting place; start moves the grip to the stored speed.
        var grip = Sprite(world, "Grip", "sliderGrip", slider.transform, new Vector3(4f, 0, -0.05f), SortingLayers.kSprites, 7);
        Collider(grip.gameObject, new Vector2(1.3f, 1.3f));
        scene.grip = grip.gameObject;

        ScreenKit.WideButton(world, "ResetHints", "optionsResetHints", root.transform, new Vector3(0, -6.4f, -0.2f), new Vector2(9f, 1.5f), scene.resetHints);
        ScreenKit.BackButton(world, scene.onBackToLobby);
    }

    private static TextMesh label(World world, GameObject root, string name, float y, string key)
    {
        var t = Text(world, name, root.transform, new Vector3(kRowLabelX, y, -0.2f), 50, kCream, TextAnchor.MiddleLeft, SortingLayers.kSprites, 5, Fonts.kSansBold);
        // Starting at -9.2, a label reaches x 0.4 at most, short of the slider track's left end at
        // 1.2 - 0.3 = 0.9.
        t.maxWidth = 9.6f;
        LocalizedText.Attach(t, key);
        return t;
    }

    /// <summary>
    /// Returns the renderer of the child that shows the icon, not the one on the button node,
    /// because showSwitches changes its spriteName.
    /// </summary>
    private static SpriteRenderer speaker(World world, GameObject root, string name, string key, float y, Action onClick)
    {
        label(world, root, name + "Label", y, key);
        var go = Node(world, name, root.transform, new Vector3(kControlX, y, -0.2f));
        var sprite = Sprite(world, "Speaker", "speakerOn", go.transform, Vector3.Zero, SortingLayers.kSprites, 10, 1.1f);
        Collider(go, new Vector2(1.5f, 1.5f));
        var hit = go.addComponent<SpriteRenderer>();
        hit.sortingOrder = 11;
        var b = go.addComponent<JumpButton>();
        b.upStateGO = sprite.gameObject;
        b.clicked += _ => onClick();
        return sprite;
    }
}
