/*
 * Decides when to ask the player for a rating and runs the dialog that asks. CanAskForRating keeps
 * a game counter and a start time in the preference store; once both thresholds are passed it
 * registers the template, spawns the pooled alert and shows it. The button handlers write the
 * player's answer to the same store, then close animates the box out and despawns it. A counter of
 * zero or below means no more requests, while a fresh timestamp makes the player wait through the
 * days again.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Storage;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Dialogs;

/// <summary>
/// The request to rate the game, asked at most once after a few games and a few days. "Rate now" and
/// "no, thanks" end the requests for good; "later" starts the days again. Time goes on while it is open.
/// </summary>
public sealed class RatingAlert : Component
{
    public const string kPool = "Global";
    public const string kTemplate = "RatingAlert";
    public const string kRatingCount = "RatingCount";
    public const string kRatingTimestamp = "RatingTimestamp";

    /// <summary>Games counted before the first request can come.</summary>
    public const int kGamesBeforeAsking = 3;

    /// <summary>
    /// The days run from the stored timestamp, which is first written when the game count passes
    /// kGamesBeforeAsking, not from the first game played.
    /// </summary>
    public static readonly TimeSpan kDaysBeforeAsking = TimeSpan.FromDays(3);

    private IPreferenceStore? _store;
    private bool _closing;
    /// <summary>
    /// Mirrors the state given to the buttons, so that update ignores the back key while the box is
    /// still coming in.
    /// </summary>
    private bool _buttonsEnabled;

    private static readonly WorldLocal<RatingAlert> _current = new();

    /// <summary>The request open now, if any.</summary>
    public static RatingAlert? Current => _current.current;

    /// <summary>The open rating request of the world, if one is.</summary>
    public static RatingAlert? In(World world) => _current.get(world);

    public JumpButton? button1 { get; set; }

    public JumpButton? button2 { get; set; }

    public JumpButton? button3 { get; set; }

    /// <summary>The frame; the box is its parent, which scales in and out.</summary>
    public SpriteRenderer? alertBox { get; set; }

    public TextMesh? titleText { get; set; }

    public TextMesh? questionText { get; set; }

    /// <summary>
    /// Scaling the parent takes the frame, portrait, texts and buttons along, since build hangs
    /// them all below it.
    /// </summary>
    private GameObject? box => alertBox?.transform.parent?.gameObject;

    public SpriteRenderer? characterSprite { get; set; }

    public SpriteRenderer? dimmer { get; set; }

    public bool isOpen { get; private set; }

    /// <summary>Counts a finished game in the settings store and shows the request when it is due.</summary>
    public static bool CanAskForRating() =>
        GameManager.Instance is { } gm && CanAskForRating(gm.world, gm.settingsStore);

    /// <summary>Counts a finished game in store and shows the request when it is due; true when shown.</summary>
    public static bool CanAskForRating(World world, IPreferenceStore store)
    {
        if (!store.hasKey(kRatingCount))
        {
            store.setInt(kRatingCount, 1);
            return false;
        }
        // The key exists at this point, so int.MinValue is taken as the sign of a value that can't
        // be used, and counting restarts at 1.
        int count = store.getInt(kRatingCount, int.MinValue);
        if (count == int.MinValue)
        {
            Log.warning("Damaged rating count; counting from the start");
            store.setInt(kRatingCount, 1);
            return false;
        }
        // onRateNow and onCancel store -1. The check has to come before the increment, or the
        // counter would climb from -1 back into the positive range and the requests would return.
        if (count <= 0)
            return false;
        // The cap keeps the sum from overflowing: a count of int.MaxValue becomes int.MaxValue -
        // 1, plus 1, and so stays where it is. A wrap to a negative number would read as "no more
        // requests".
        count = Math.Min(count, int.MaxValue - 1) + 1;
        store.setInt(kRatingCount, count);
        // Starting from an empty store, the first three games leave 1, 2 and 3 and end here; the
        // fourth stores 4 and goes on to the time check.
        if (count <= kGamesBeforeAsking)
            return false;
        long now = world.timeProvider.GetLocalNow().Ticks;
        long then = store.hasKey(kRatingTimestamp) ? store.getLong(kRatingTimestamp, long.MinValue) : long.MinValue;
        // Without a usable time the waiting starts now, so the game that first passes the count
        // only sets the timestamp. A time in the future, as after the device clock was set back,
        // is replaced too, because the difference would stay negative until the clock caught up.
        if (then == long.MinValue || then > now)
        {
            if (store.hasKey(kRatingTimestamp))
                Log.warning("Damaged rating reminder time; the days start now");
            store.setLong(kRatingTimestamp, now);
            return false;
        }
        // Exactly three days is not yet enough; the difference must exceed them. A request that is
        // already open also stops a second one, though the game has been counted by then.
        if (now - then <= kDaysBeforeAsking.Ticks || Current is not null)
            return false;
        RegisterTemplate(world);
        var alert = world.pools.spawn(kPool, kTemplate)?.getComponent<RatingAlert>();
        if (alert is null)
            return false;
        alert.show(store);
        return true;
    }

    public override void onDestroy()
    {
        if (_current.get(world) == this)
            _current.set(world, null);
    }

    public override void update()
    {
        // The back key counts as "later", the answer that neither opens a link nor ends the
        // requests.
        if (_buttonsEnabled && !_closing && input.backReleased)
            onRemindLater();
    }

    private void show(IPreferenceStore store)
    {
        _current.set(world, this);
        _store = store;
        isOpen = true;
        _closing = false;
        transform.position = new Vector3(0, 0, -5f);
        enableButtons(false);
        if (characterSprite is not null)
        {
            var rnd = world.cosmeticRandom;
            var country = (CountryType)(1 + rnd.Next(13));
            characterSprite.spriteName = Character.CharacterSpriteName(country, rnd.Next(2) == 0 ? GenderType.Male : GenderType.Female);
        }
        // Texts are set on each show: the pooled alert outlives a change of language.
        if (titleText is not null)
            titleText.text = Language.Text("AppRatingTitle");
        if (questionText is not null)
            questionText.text = Wrap(Language.Text("AppRatingQuestion"), 28);
        button1?.setLabel(Language.Text("AppRatingNow"));
        button2?.setLabel(Language.Text("AppRatingCancel"));
        button3?.setLabel(Language.Text("AppRatingLater"));
        Overlay.PopIn(box, 1f, Ease.OutBounce);
        Overlay.ShowDimmer(dimmer, 0.75f, 0.5f, true);
        // The delay slightly outlasts the pop-in, so a tap meant for the screen below can't answer
        // the request while the box is still moving.
        Tweens.delayedCall(gameObject, 1.05f, () => enableButtons(true));
    }

    private void enableButtons(bool enable)
    {
        _buttonsEnabled = enable;
        button1?.enableButton(enable);
        button2?.enableButton(enable);
        button3?.enableButton(enable);
    }

    /// <summary>No more requests; opens the project page (a failure says so in a dialog).</summary>
    public void onRateNow()
    {
        if (_closing)
            return;
        // The refusal of further requests is stored before the link is tried, so it holds even
        // when the page fails to open.
        _store?.setInt(kRatingCount, -1);
        var queue = world.mainThread;
        close(() =>
        {
            var url = Language.Text("projectPageURL");
            LinkOpener.In(world).open(url, ok =>
            {
                // The failure dialog goes through the main thread's queue instead of being built
                // inside the opener's callback, so it does not matter which thread reports the
                // result.
                if (!ok)
                    queue.enqueue(() => TellLinkFailed(url));
            });
        });
    }

    /// <summary>No more requests.</summary>
    public void onCancel()
    {
        if (_closing)
            return;
        _store?.setInt(kRatingCount, -1);
        close(null);
    }

    /// <summary>Asks again after the days have passed once more.</summary>
    public void onRemindLater()
    {
        if (_closing)
            return;
        // Only the start time moves. The counter stays above its threshold, so the next request
        // depends on the days alone and comes with a game finished after them.
        _store?.setLong(kRatingTimestamp, world.timeProvider.GetLocalNow().Ticks);
        close(null);
    }

    /// <summary>The dialog that says an address could not be opened and shows it.</summary>
    public static void TellLinkFailed(string url)
    {
        var world = World.Current;
        var pool = world.pools.tryGet(ModalAlert.kPool);
        // ModalAlert does not register its own template, and Tell returns null when nothing can be
        // spawned, so the template is made available first.
        if (pool is null || !pool.hasTemplate(ModalAlert.kTemplate))
            ClassicScene.RegisterTemplates(world);
        if (ModalAlert.Tell(Language.Format("linkOpenFailed", url), null) is null)
            Log.error("Can't tell that " + url + " could not be opened");
    }

    /// <summary>
    /// Does not test _closing itself: each handler checks it before storing an answer, and this
    /// method sets it so that later presses and the back key are ignored. The continuation runs
    /// after the despawn, when the request is no longer registered as open.
    /// </summary>
    private void close(Action? then)
    {
        _closing = true;
        enableButtons(false);
        Overlay.HideDimmer(dimmer, 0.4f);
        void done()
        {
            isOpen = false;
            if (_current.get(world) == this)
                _current.set(world, null);
            world.pools.despawn(gameObject);
            then?.Invoke();
        }
        Overlay.PopOut(box, 0.5f, done);
    }

    /// <summary>The pooled template (idempotent).</summary>
    public static void RegisterTemplate(World world)
    {
        var global = world.pools.get(kPool, keptAcrossLoads: true);
        // CanAskForRating comes here before each spawn, so the check keeps build from being
        // registered again under the same name.
        if (!global.hasTemplate(kTemplate))
            global.registerTemplate(kTemplate, build);
    }

    private static GameObject build(World world)
    {
        var layer = SortingLayers.kOnTopOfEverything;
        var go = new GameObject(world, kTemplate);
        var alert = go.addComponent<RatingAlert>();
        alert.dimmer = Dimmer(world, go.transform, layer, -4.9f);
        alert.dimmer.sortingOrder = ClassicScene.kOverlayDimmerOrder;
        var box = Node(world, "AlertBox", go.transform, new Vector3(0, 0, -0.2f));
        alert.alertBox = Sliced(world, "Frame", "dialogFrame", box.transform, Vector3.Zero, new Vector2(15.4f, 9f), layer, 10);
        alert.characterSprite = Sprite(world, "Guest", "Char-None", box.transform, new Vector3(-5.0f, 0.35f, -0.05f), layer, 11, 0.8f);
        alert.titleText = Text(world, "Title", box.transform, new Vector3(1.5f, 2.9f, -0.05f), 70, new Engine.Maths.Color(0.62f, 0.2f, 0.1f),
            TextAnchor.MiddleCenter, layer, 12, Fonts.kDisplay);
        alert.questionText = Text(world, "Question", box.transform, new Vector3(1.5f, 0.55f, -0.05f), 52, kCoffee, TextAnchor.MiddleCenter, layer, 12);
        var size = new Vector2(4.3f, 1.2f);
        // The buttons stand 4.7 apart and are 4.3 wide, which leaves gaps of 0.4. The field
        // numbers do not follow the screen order: "later" in the middle is button3 and "cancel" on
        // the right is button2.
        alert.button1 = Button(world, "RateNow", "", box.transform, new Vector3(-4.7f, -2.95f, -0.1f), alert.onRateNow, layer, 20, 1f, "", size);
        green(alert.button1);
        alert.button3 = Button(world, "Later", "", box.transform, new Vector3(0, -2.95f, -0.1f), alert.onRemindLater, layer, 20, 1f, "", size);
        alert.button2 = Button(world, "Cancel", "", box.transform, new Vector3(4.7f, -2.95f, -0.1f), alert.onCancel, layer, 20, 1f, "", size);
        foreach (var b in new[] { alert.button1, alert.button2, alert.button3 })
        {
            if (b.labelText is { } l)
                l.fontSize = 40;
        }
        return go;
    }

    private static void green(JumpButton b)
    {
        // A button that lacks one of the state objects or its label keeps its default look for
        // that part.
        if (b.upStateGO?.getComponent<SpriteRenderer>() is { } up)
            up.spriteName = "buttonGreen-up";
        if (b.downStateGO?.getComponent<SpriteRenderer>() is { } down)
            down.spriteName = "buttonGreen-down";
        if (b.labelText is { } l)
            l.color = kCream;
    }
}
