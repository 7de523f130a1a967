/*
 * Provides the tappable rows of the lobby lists: a shared base for touch handling, one row for
 * matches and one for invitations. A touch enters through checkTouch, which leaves touches on a
 * row's own buttons to those buttons and passes the rest to tapped; after a short green flash
 * mainEntryTapped runs. The derived rows answer by handing their match state or invitation id to a
 * delegate. A row comes from its Create method and is then given delegates and data, and assigning
 * the data draws it. Destroying a row calls release, which drops the data and the delegates.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Formats.Online;
using Trevanto.Game.Audio;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Online.Matches;
using Color = Trevanto.Engine.Maths.Color;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>One line of a tappable list: its main text flashes green for 0.3 s, then the entry acts.</summary>
public abstract class ListTapEntry : Component
{
    public const float kFlashSeconds = 0.3f;
    // Silver, green and red darkened for the light entry card.
    public static readonly Color kSilver = Color.Parse("#7a6a5eff");
    public static readonly Color kGreen = new(0.1f, 0.55f, 0.15f);
    public static readonly Color kRed = new(0.75f, 0.1f, 0.1f);
    /// <summary>
    /// Takes the place of the opening highlight tag only; the closing tag stays as it is in the
    /// text. StripTags has to know this tag, since ForCard puts it in.
    /// </summary>
    public const string kNameAccent = "<color=#a0522d>";

    /// <summary>The highlighted names of a match text in an accent that reads on the card.</summary>
    public static string ForCard(string text) => text.Replace(TurnBasedGameState.HighlightTagOn, kNameAccent, StringComparison.Ordinal);

    public JumpButton? cancelButton { get; set; }
    public TextMesh mainText { get; set; } = null!;
    public string? touchSound { get; set; } = "ButtonClick";
    public BoxCollider collider { get; set; } = null!;

    public virtual bool tappable => true;

    /// <summary>Height of the entry (its collider).</summary>
    public float height => collider.size.Y;

    public abstract void mainEntryTapped();

    public abstract void cancelTapped();

    /// <summary>
    /// Create assigns mainText after addComponent, so it may still be null here.
    /// </summary>
    public override void awake()
    {
        if (mainText is not null)
            mainText.text = "";
    }

    /// <summary>Offers a tap at a screen point; true when it hit this entry.</summary>
    public bool checkTouch(ScrollList list, Vector2 screenPos)
    {
        // A result of true means the touch is used up, not that the row acted: a touch on one of
        // its buttons and a touch on a row with tappable false both give true.
        if (!list.hits(collider, screenPos))
            return false;
        // A touch that began or ended on the X (or the entry's other button) belongs to that button alone.
        if (ownsTouch(cancelButton, list, screenPos) || ownsTouch(sideButton, list, screenPos))
            return true;
        Log.info("Line Item Tapped");
        tapped(world.mainCamera.screenToWorld(screenPos));
        return true;
    }

    /// <summary>A second button of the entry beside the X, or null.</summary>
    protected virtual JumpButton? sideButton => null;

    /// <summary>
    /// A button owns the touch if it is still pressed, if the touch ended on it or if it began on
    /// it. Pressing the X and sliding off onto the row thus opens nothing, because touchDownPos
    /// still lies on the X. A missing or hidden button owns nothing, so the row takes touches
    /// there.
    /// </summary>
    private bool ownsTouch(JumpButton? b, ScrollList list, Vector2 screenPos) =>
        b is { } c && c.gameObject.activeInHierarchy && c.getComponent<BoxCollider>() is { } cc
        && (c.isPressed || onCollider(cc, screenPos) || onCollider(cc, list.touchDownPos));

    private bool onCollider(BoxCollider c, Vector2 screenPos)
    {
        var w = world.mainCamera.screenToWorld(screenPos);
        return c.containsWorldPoint(new Vector2(w.X, w.Y));
    }

    /// <summary>
    /// Flashes the row and acts only when the flash is over. Sound and glitter are skipped if the
    /// world has no audio or particle manager.
    /// </summary>
    public void tapped(Vector3 touchPos)
    {
        if (!tappable)
            return;
        if (touchSound is { } s)
            SingletonRef.Get<AudioManager>(world)?.playSoundFx(s);
        SingletonRef.Get<ParticleManager>(world)?.emit("Glitter", touchPos.X, touchPos.Y, transform.position.Z - 3f);
        // The tagged text is kept aside for the end of the flash. Its tags are taken out
        // meanwhile, as a colour tag would hold its part of the text back from the green.
        var text = mainText.text;
        mainText.text = StripTags(text);
        mainText.color = kGreen;
        Tweens.delayedCall(gameObject, kFlashSeconds, () =>
        {
            mainText.color = kCoffee;
            mainText.text = text;
            mainEntryTapped();
        });
    }

    public static string StripTags(string text)
    {
        foreach (var tag in new[] { kNameAccent, TurnBasedGameState.HighlightTagOn, TurnBasedGameState.HighlightTagOff, TurnBasedGameState.AccentedTagOn,
            TurnBasedGameState.AccentedTagOff, TurnBasedGameState.DimmedTagOn, TurnBasedGameState.DimmedTagOff })
            text = text.Replace(tag, "", StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Drops what the row refers to. In the rows below, a tap or button that still arrives
    /// afterwards finds no data and does nothing.
    /// </summary>
    public abstract void release();

    public override void onDestroy() => release();

    /// <summary>
    /// The row's origin lies on its top edge and the card hangs below it, so back and collider are
    /// centred half the height down: a row 2.3 high is centred at y -1.15. The Create methods
    /// therefore place their children at negative y.
    /// </summary>
    protected static (GameObject go, SpriteRenderer back, BoxCollider col) Frame(World world, Transform parent, string name, Vector2 size)
    {
        var go = Node(world, name, parent, Vector3.Zero);
        var back = Sliced(world, "Back", "listEntry", go.transform, new Vector3(0, -size.Y / 2f, 0), size, SortingLayers.kSprites, 6);
        var col = go.addComponent<BoxCollider>();
        col.size = size;
        col.center = new Vector2(0, -size.Y / 2f);
        return (go, back, col);
    }
}

/// <summary>A running or finished match in the lobby: players, state in words, last change and progress.</summary>
public sealed class MatchEntry : ListTapEntry
{
    private TurnBasedGameState? _gameState;

    public TextMesh statusText { get; set; } = null!;
    public TextMesh lastUpdateTimeText { get; set; } = null!;
    public SpriteRenderer slider { get; set; } = null!;
    public GameObject sliderFrame { get; set; } = null!;
    public float sliderFullWidth { get; set; } = 6f;

    public Action<TurnBasedGameState>? playMatchDelegate { get; set; }
    public Action<TurnBasedGameState>? cancelMatchDelegate { get; set; }

    /// <summary>"Watch again": shown on a finished match, opens its replay from the server's log.</summary>
    public JumpButton? watchButton { get; set; }

    public Action<TurnBasedGameState>? watchMatchDelegate { get; set; }

    protected override JumpButton? sideButton => watchButton;

    private const float kWatchWidth = 4.2f;
    /// <summary>
    /// Width of the names without the watch button, stored at the end of Create. It is 0 before
    /// that, and redraw then leaves maxWidth alone.
    /// </summary>
    private float _fullNameWidth;

    /// <summary>A small green "Watch again" button, its label fitted to it in every language.</summary>
    private static JumpButton WatchButton(World world, Transform parent, Vector3 pos, Action onClick)
    {
        var b = Button(world, "WatchAgain", "", parent, pos, onClick, SortingLayers.kSprites, 12, 1f, Language.Text("watchAgain"), new Vector2(kWatchWidth, 0.9f));
        b.upStateGO!.getComponent<SpriteRenderer>()!.spriteName = "buttonGreen-up";
        b.downStateGO!.getComponent<SpriteRenderer>()!.spriteName = "buttonGreen-down";
        var label = b.labelText!;
        label.color = kCream;
        label.fontSize = 30;
        // Measured at size 30, then scaled down to leave 0.5 of the button free: a label 5 wide
        // gets 30 x 3.7 / 5 = 22.2.
        float w = label.bounds.width;
        if (w > kWatchWidth - 0.5f)
            label.fontSize = 30 * (kWatchWidth - 0.5f) / w;
        b.jump = false;
        b.gameObject.setActive(false);
        return b;
    }

    /// <summary>
    /// Each redraw sets this anew, so a value set from outside lasts until gameState is next
    /// assigned.
    /// </summary>
    public bool canPlay { get; set; } = true;

    /// <summary>The key of the status text shown (empty for none).</summary>
    public string statusKey { get; private set; } = "";

    public override bool tappable => canPlay;

    public TurnBasedGameState? gameState
    {
        get => _gameState;
        // Draws even when the same object is assigned again, which is the way to show changes made
        // inside it.
        set
        {
            _gameState = value;
            redraw();
        }
    }

    public override void mainEntryTapped()
    {
        if (_gameState is { } s)
            playMatchDelegate?.Invoke(s);
    }

    /// <summary>
    /// Does not look at canPlay, so the X of an expired or cancelled match still reaches its
    /// delegate.
    /// </summary>
    public override void cancelTapped()
    {
        if (_gameState is { } s)
            cancelMatchDelegate?.Invoke(s);
    }

    public void watchTapped()
    {
        if (_gameState is { } s)
            watchMatchDelegate?.Invoke(s);
    }

    public override void release()
    {
        _gameState = null;
        playMatchDelegate = null;
        cancelMatchDelegate = null;
        watchMatchDelegate = null;
    }

    /// <summary>
    /// Null when there is no state, when its platform is of another kind or when that has no match;
    /// redraw shows all three as invalid.
    /// </summary>
    private static TBGS_MatchFB? recordOf(TurnBasedGameState? s) => (s?.platform as TBGS_Platform)?.match;

    private void setStatus(string key, Color? color = null)
    {
        statusKey = key;
        statusText.text = key.Length == 0 ? "" : Language.Text(key);
        if (color is { } c)
            statusText.color = c;
    }

    /// <summary>"Finished", and who won when the record's ranks tell it.</summary>
    private void setEnded(TBGS_MatchFB record, Color? color = null)
    {
        setStatus("matchStatusEnded", color);
        if (watchButton is { } w)
        {
            w.gameObject.setActive(true);
            // The button reaches into the line of the names, so they give way: a row 20 wide has
            // 16.8 for them alone and 12.2 beside the button.
            mainText.maxWidth = _fullNameWidth - kWatchWidth - 0.4f;
        }
        if (WinnerText(record) is { } won)
            statusText.text += "  ·  " + won;
    }

    /// <summary>"You won!" when the user ranks first, the single winner's name otherwise; null when unknown.</summary>
    public static string? WinnerText(TBGS_MatchFB record)
    {
        // A shared first place counts as a win for the user if the user is among the first. If two
        // others share it, or nobody has rank 1, the result is null and the status says only that
        // the match ended.
        var first = record.participants.Where(p => p.Rank == 1).ToList();
        if (first.Count == 0)
            return null;
        if (record.MyParticipant is { Rank: 1 })
            return Language.Text("youWon");
        return first.Count == 1 ? Language.Format("wonGame", first[0].DisplayName) : null;
    }

    /// <summary>
    /// Undoes what a former state may have changed before it draws, because the branches below set
    /// just what differs. The order of the checks matters: an invalid entry and an updating one
    /// return early, so the match status is read only for an entry that is neither.
    /// </summary>
    private void redraw()
    {
        canPlay = true;
        cancelButton?.gameObject.setActive(true);
        watchButton?.gameObject.setActive(false);
        if (_fullNameWidth > 0)
            mainText.maxWidth = _fullNameWidth;
        statusText.color = kSilver;
        mainText.color = kCoffee;
        statusText.text = "";
        statusKey = "";
        var record = recordOf(_gameState);
        sliderFrame.setActive(false);
        if (_gameState is null || record is null)
        {
            mainText.text = TrPlayer.AnonymousName;
            lastUpdateTimeText.text = "";
        }
        else
        {
            mainText.text = ForCard(_gameState.playerNamesList);
            lastUpdateTimeText.text = record.updateTimeRaw > 0 ? Helper.SloppyDate(record.updateTimeRaw) : "";
            // Progress is held to 0 to 1 and the bar to at least 0.05, so a little of it shows
            // even at the start: with a full width of 6, progress 0.5 gives 3 and 0 gives 0.05.
            float w = MathF.Max(0.05f, Math.Clamp(_gameState.progressPercentage, 0f, 1f) * sliderFullWidth);
            slider.size = new Vector2(w, slider.size.Y);
            // The bar is placed by its centre, so a shift of half its width keeps the left end at
            // the frame's start for any progress.
            slider.transform.localPosition = new Vector3(w / 2f, 0, -0.01f);
            Log.info("Player list: " + mainText.text);
        }
        if (_gameState is null || record is null || _gameState.isInvalid)
        {
            Log.warning("Invalid Match Entry");
            setStatus("matchStatusInvalid", kRed);
            canPlay = false;
            return;
        }
        // Whether the user's own part is over. It decides if an ended match offers the X; a record
        // without an own participant counts as not over.
        bool finished = record.MyParticipant?.Status == TBPlayerStatus.Finished;
        if (_gameState.updating)
        {
            setStatus("matchStatusUpdating");
            cancelButton?.gameObject.setActive(false);
            sliderFrame.setActive(true);
            canPlay = false;
            return;
        }
        // A status or turn state not listed here leaves the text empty and the row tappable, as
        // set at the top.
        switch (_gameState.matchStatus)
        {
            case TBMatchStatus.AutoMatching:
                setStatus("matchStatusAutomatching");
                sliderFrame.setActive(true);
                break;
            case TBMatchStatus.Active:
                switch (_gameState.matchTurnStatus)
                {
                    // Reads as ended although the match status is still Active.
                    case TBMatchTurnStatus.Complete:
                        setEnded(record, kGreen);
                        cancelButton?.gameObject.setActive(finished);
                        break;
                    case TBMatchTurnStatus.Invited:
                        setStatus("matchStatusInvited");
                        sliderFrame.setActive(true);
                        break;
                    case TBMatchTurnStatus.MyTurn:
                        setStatus(record.isReminded ? "matchStatusYourMoveReminded" : "matchStatusYourMove", kGreen);
                        sliderFrame.setActive(true);
                        break;
                    case TBMatchTurnStatus.TheirTurn:
                        setStatus("matchStatusTheirMove");
                        sliderFrame.setActive(true);
                        break;
                }
                break;
            // The row can't be opened, but its X stays visible from the reset above; the next two
            // cases do the same.
            case TBMatchStatus.Cancelled:
                setStatus("matchStatusCancelled", kRed);
                canPlay = false;
                break;
            case TBMatchStatus.Expired:
                setStatus("matchStatusExpired", kRed);
                canPlay = false;
                break;
            case TBMatchStatus.Deleted:
                setStatus("matchStatusDeleted", kRed);
                canPlay = false;
                break;
            case TBMatchStatus.Ended:
                setEnded(record);
                // While the user's own part is not finished the X is hidden, and the text is green
                // instead of silver.
                if (!finished)
                {
                    cancelButton?.gameObject.setActive(false);
                    statusText.color = kGreen;
                }
                break;
        }
    }

    /// <summary>The row's height (world units).</summary>
    public const float kHeight = 2.3f;

    public static MatchEntry Create(World world, Transform parent, float width)
    {
        var (go, _, col) = Frame(world, parent, "MatchEntry", new Vector2(width, kHeight));
        var e = go.addComponent<MatchEntry>();
        e.collider = col;
        float left = -width / 2f + 0.5f;
        e.mainText = Text(world, "Players", go.transform, new Vector3(left, -0.6f, -0.02f), 40, kSilver, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8, Fonts.kSansBold);
        e.mainText.maxWidth = width - 3.2f;
        e.mainText.richText = true;
        e.statusText = Text(world, "Status", go.transform, new Vector3(left, -1.6f, -0.02f), 36, kSilver, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8);
        e.lastUpdateTimeText = Text(world, "Updated", go.transform, new Vector3(width / 2f - 2.0f, -1.6f, -0.02f), 30, kSilver, TextAnchor.MiddleRight, SortingLayers.kSprites, 8);
        e.sliderFullWidth = width * 0.3f;
        // Starts 6.2 units right of the status text's left edge to leave room for the words; at a
        // row width of 20 the full bar is 6 wide.
        e.sliderFrame = Node(world, "SliderFrame", go.transform, new Vector3(left + 6.2f, -1.6f, -0.02f));
        Sliced(world, "Frame", "progressFrame", e.sliderFrame.transform, new Vector3(e.sliderFullWidth / 2f, 0, 0), new Vector2(e.sliderFullWidth + 0.2f, 0.42f), SortingLayers.kSprites, 8);
        e.slider = Sliced(world, "Slider", "progressBar", e.sliderFrame.transform, new Vector3(0, 0, -0.01f), new Vector2(e.sliderFullWidth, 0.3f), SortingLayers.kSprites, 9);
        e.cancelButton = Button(world, "Cancel", "cancel", go.transform, new Vector3(width / 2f - 0.9f, -0.85f, -0.05f), e.cancelTapped, SortingLayers.kSprites, 12, 0.55f);
        e.cancelButton.jump = false;
        // Sits to the left of the X: at a width of 20 it spans 4.0 to 8.2, and the X is centred at
        // 9.1.
        e.watchButton = WatchButton(world, go.transform, new Vector3(width / 2f - 1.8f - kWatchWidth / 2f, -0.85f, -0.05f), e.watchTapped);
        // Read after maxWidth has been set, so that redraw has the full width to go back to.
        e._fullNameWidth = e.mainText.maxWidth;
        return e;
    }
}

/// <summary>An invitation in the lobby: who invites, and since when.</summary>
public sealed class InvitationEntry : ListTapEntry
{
    private Invitation? _invitation;

    public TextMesh creationTimeText { get; set; } = null!;

    public Action<string>? acceptInvitationDelegate { get; set; }
    public Action<string>? declineInvitationDelegate { get; set; }

    public Invitation? invitationData
    {
        get => _invitation;
        // Assigning draws the row. Null empties both texts, and accepting or declining then finds
        // nothing to act on.
        set
        {
            _invitation = value;
            mainText.text = ForCard(value?.invitationDisplayString ?? "");
            creationTimeText.text = value is null ? "" : Helper.SloppyDate(value.rawCreationTime);
        }
    }

    public override void mainEntryTapped()
    {
        if (_invitation is not { } i)
            return;
        Log.info("Accept invitation tapped: " + i.InvitationId);
        acceptInvitationDelegate?.Invoke(i.InvitationId);
    }

    /// <summary>
    /// The X calls this directly and not through tapped, so declining has no flash and no delay.
    /// </summary>
    public override void cancelTapped()
    {
        if (_invitation is not { } i)
            return;
        Log.info("Decline Invitation tapped: " + i.InvitationId);
        declineInvitationDelegate?.Invoke(i.InvitationId);
    }

    public override void release()
    {
        _invitation = null;
        acceptInvitationDelegate = null;
        declineInvitationDelegate = null;
    }

    public static InvitationEntry Create(World world, Transform parent, float width)
    {
        var (go, _, col) = Frame(world, parent, "InvitationEntry", new Vector2(width, 1.9f));
        var e = go.addComponent<InvitationEntry>();
        e.collider = col;
        float left = -width / 2f + 0.5f;
        e.mainText = Text(world, "Inviting", go.transform, new Vector3(left, -0.65f, -0.02f), 40, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8, Fonts.kSansBold);
        e.mainText.maxWidth = width - 3.2f;
        e.mainText.richText = true;
        e.creationTimeText = Text(world, "Created", go.transform, new Vector3(left, -1.4f, -0.02f), 30, kSilver, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8);
        e.cancelButton = Button(world, "Decline", "cancel", go.transform, new Vector3(width / 2f - 0.9f, -0.95f, -0.05f), e.cancelTapped, SortingLayers.kSprites, 12, 0.55f);
        // A jumping button would leave the point it was pressed at, and the release would fall on the row.
        e.cancelButton.jump = false;
        return e;
    }
}
