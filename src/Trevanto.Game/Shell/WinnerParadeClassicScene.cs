/*
 * Builds and runs the result screen of a classic game, both local and online. Build creates the
 * fixed nodes and registers a card template in a pool; start then ranks the players, spawns a card
 * for each and has it fill itself through setData, which also enters leaderboard scores. An online
 * match continues in startOnline, which settles it on a worker task and comes back to the scene
 * through world.mainThread. The completionReported flag must be known before the cards are filled,
 * because setData reads it. When info.resizing is set the same parade is being set up again, and
 * the hymn, settling, scores and rating request are left out.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Game.Replay;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>
/// The end of a classic game "WinnerParadeClassic": one card per player in rank order with portrait,
/// flag, name, score, rank badge and cake; the winner's badge pulses. Enters the humans' scores in the
/// classic list (online: every score in the online list, once per match); again, back, share a picture;
/// online also the match's chat.
/// </summary>
public sealed class WinnerParadeClassicScene : ShellScreen
{
    private AudioManager? audioManager => SingletonRef.Get<AudioManager>(world);

    public const string kPool = "WinnerInfos";
    public const string kTemplate = "WinnerInfo";
    public const string kGameTitle = "Trevanto";

    public JumpButton againButton { get; set; } = null!;
    public JumpButton backButton { get; set; } = null!;
    public JumpButton shareButton { get; set; } = null!;
    public JumpButton chatButton { get; set; } = null!;
    public TextMesh caption { get; set; } = null!;

    public List<WinnerParadeClassicInfo> cards { get; } = new();

    public override string sceneName => ShellScenes.kWinnerParadeClassic;

    /// <summary>Where the last share wrote its picture.</summary>
    public string? sharedPicture { get; private set; }

    public override void start()
    {
        audioManager?.stopBackgroundTrack();
        if (!info.resizing)
            audioManager?.playBackgroundTrack("WinnerHymn", false, false);
        // ToList makes a separate list, so a reordering during ranking cannot disturb gm.players,
        // whose seat order isLocalPlayer depends on.
        var players = gm.players.ToList();
        TrPlayer.SetRanking(players);
        // The sort is stable, so players with equal scores stay in the order the ranked list has
        // them. Card positions follow this order, while badge and cake follow p.rank.
        var ordered = players.OrderByDescending(p => p.score).ToList();
        chatButton.gameObject.setActive(false);
        // The pattern binds the signed-in player's index and tests it in one go; a negative index
        // means no seat and leaves completionReported false. This has to come before the card
        // loop, since setData uses the flag to decide whether online scores are entered.
        if (isOnline && Online.OnlineSession.platform is { } signedIn && Online.OnlineParade.LocalIndex(ordered, signedIn) is var me and >= 0)
            completionReported = ordered[me].completionReported;
        float left = ShellScenes.Left(world), width = world.mainCamera.viewWidth;
        for (int idx = 0; idx < ordered.Count; idx++)
        {
            var go = world.pools.spawn(kPool, kTemplate, transform);
            var card = go!.getComponent<WinnerParadeClassicInfo>()!;
            // Splits the view into equal columns and puts each card in the middle of its own. With
            // a view 28 wide and 4 players the columns are 7 wide, so the cards stand 3.5, 10.5,
            // 17.5 and 24.5 from the left edge.
            go.transform.position = new Vector3(left + (idx + 0.5f) * width / ordered.Count, -0.4f, -0.2f);
            card.setData(ordered, idx, this);
            cards.Add(card);
        }
        if (isOnline)
            startOnline(ordered);
        else
            backButton.setLabel(Language.Text("backToMainMenu"));
        // Attached for a local game only; review stays null after an online match.
        if (!isOnline)
            review = ParadeReview.Attach(world, gm, transform, ShellScenes.Right(world) - 2.6f);
    }

    /// <summary>The chart and "Watch again" of the ended local game, when it has a record.</summary>
    public ParadeReview? review { get; private set; }

    /// <summary>
    /// Guards the effects that may happen once per parade: setData and startOnline both check it,
    /// so a resize does not repeat them.
    /// </summary>
    public bool rebuilding => info.resizing;

    /// <summary>The app rating is asked for this long after the winner's card is shown.</summary>
    public const float kRatingDelay = 0.5f;

    /// <summary>
    /// Whether the card at <paramref name="idx"/> is the device's player: online the signed-in user's seat, locally the
    /// seat the game's results are counted for.
    /// </summary>
    public bool isLocalPlayer(IReadOnlyList<TrPlayer> ordered, int idx)
    {
        // Signed out, no card counts as the player's own. A negative LocalIndex has the same
        // result, because idx is never below zero for a card.
        if (isOnline)
            return Online.OnlineSession.platform is { } online && Online.OnlineParade.LocalIndex(ordered, online) == idx;
        // OwnerSeat is an index into gm.players, in seat order, while idx counts in score order,
        // so the two numbers cannot be compared directly. The players are matched by reference
        // instead: an owner in seat 2 who came first is found at idx 0. A seat outside the list
        // matches no card.
        int seat = LocalResults.OwnerSeat(gm.players, gm.onlineGuest);
        return seat >= 0 && seat < gm.players.Count && ReferenceEquals(gm.players[seat], ordered[idx]);
    }

    // ---- Online ----

    /// <summary>The parade ends an online match (its state came with the record).</summary>
    public bool isOnline => info.previousScene == Online.OnlineSession.kOnlineGameScene && info.turnBasedGameState is { platformInitialized: true };

    /// <summary>The line under the caption with the rating gained by the signed-in player.</summary>
    public TextMesh ratingText { get; set; } = null!;

    /// <summary>The rating gained in this match and the rating now, once counted.</summary>
    public (long gained, long rating)? ratingChange { get; private set; }

    /// <summary>
    /// Set when an online rematch is requested, so further presses of the again button are ignored.
    /// Only the callback of the failure alert clears it; after a success it stays set.
    /// </summary>
    public bool isRematching { get; private set; }

    /// <summary>The signed-in player's completion of this match was reported before the parade opened (nothing is gained again).</summary>
    public bool completionReported { get; private set; }

    /// <summary>The match's messages, when it has any.</summary>
    public IReadOnlyList<Trevanto.Formats.Online.PlayerMessage>? messages => info.turnBasedGameState?.playerMessages is { Count: > 0 } m ? m : null;

    /// <summary>The chat opens by itself this long after the end is written, when it holds messages the player has not seen.</summary>
    public const float kChatDelay = 2f;

    /// <summary>
    /// Adapts the buttons to an online match, then settles the match in the background. The again
    /// button, the rating line and possibly the chat start hidden and appear as results come in.
    /// Needs info.turnBasedGameState, which isOnline has checked before the call.
    /// </summary>
    private void startOnline(List<TrPlayer> ordered)
    {
        var state = info.turnBasedGameState!;
        backButton.setLabel(Language.Text("ok"));
        againButton.gameObject.setActive(false);
        chatButton.gameObject.setActive(messages is not null);
        ratingText.gameObject.setActive(false);
        // On a rebuild or without a signed-in platform nothing is settled: the rating line stays
        // hidden and only the again button is brought up to date.
        if (rebuilding || Online.OnlineSession.platform is not { } online)
        {
            checkRematch();
            return;
        }
        // These values are read here, on the calling thread, so that the task and its callbacks
        // work with the state at this moment and not with whatever the scene or the static
        // pendingEndIsFinish holds later.
        var w = world;
        bool reported = completionReported;
        bool finish = Online.OnlineParade.pendingEndIsFinish;
        int me = Online.OnlineParade.LocalIndex(ordered, online);
        // True when the newest message is beyond what the player has seen: with
        // lastSeenMessageCount 3 and a newest messageCount of 5 the chat will open, with 5 and 5
        // it will not. Indexing the last message cannot fail, because messages is null for an
        // empty list.
        bool unseen = !reported && me >= 0 && messages is { } m && ordered[me].lastSeenMessageCount < m[^1].messageCount;
        _ = Task.Run(async () =>
        {
            // The callback receives the result of writing the match's end; the awaited value
            // carries the rating and may be null. Both are handled away from the main thread, so
            // all scene work below is queued on w.mainThread.
            var settled = await Online.OnlineParade.Settle(ordered, reported, online, end =>
            {
                if (end != Trevanto.Online.Platform.CallResult.Ok)
                    w.mainThread.enqueue(() =>
                    {
                        // A failed finish is only logged. A failed acknowledgement also tells the
                        // player, as long as the screen still exists, and gives the alert the
                        // clearing of the match cache as its callback.
                        if (finish)
                        {
                            Log.warning("Failed to finish match " + state.platform?.matchId + ": " + end);
                            return;
                        }
                        Log.warning("Failed to acknowledge finalized match " + state.platform?.matchId + ": " + end);
                        if (!gameObject.isDestroyed)
                            ModalAlert.Tell(Language.Text("oops"), online.matches.cache.clear);
                    });
                // Runs whether or not the end was written successfully. The screen may be gone by
                // the time the queued action runs, hence the check for isDestroyed before the
                // delayed call is tied to its game object.
                if (unseen)
                    w.mainThread.enqueue(() =>
                    {
                        if (!gameObject.isDestroyed)
                            Tweens.delayedCall(gameObject, kChatDelay, onChat);
                    });
            });
            w.mainThread.enqueue(() =>
            {
                // The player can leave the parade while the task is waiting; the texts and buttons
                // must not be touched after that.
                if (gameObject.isDestroyed)
                    return;
                // Without a settled result the rating line stays hidden, but the rematch check
                // below still runs. A gain of 12 to a rating of 1512 hands "+12" and "1512" to the
                // translated text.
                if (settled is { } s)
                {
                    ratingChange = (s.gained, s.rating);
                    ratingText.text = Language.Format("ratingChange", "+" + s.gained.ToString(CultureInfo.InvariantCulture), s.rating.ToString(CultureInfo.InvariantCulture));
                    ratingText.gameObject.setActive(true);
                }
                // The again button was hidden at the beginning of startOnline, so this is the
                // point where it comes back if the match allows a rematch.
                checkRematch();
            });
        });
    }

    /// <summary>
    /// News of a match while the parade is shown: a rematch another participant started from the shown match takes
    /// the again button away. False for any other match.
    /// </summary>
    public bool heardOf(Trevanto.Online.Matches.TBGS_MatchFB match)
    {
        // The order of the tests matters: isOnline guarantees that turnBasedGameState is not null
        // before it is dereferenced. A platform of another type, or one without a match, also ends
        // in false.
        if (!isOnline || (info.turnBasedGameState!.platform as Trevanto.Online.Matches.TBGS_Platform)?.match is not { } shown || shown.id != match.id)
            return false;
        // The news may arrive in a different object than the one shown, so the flag is copied to
        // the shown match before checkRematch looks at the state. It is only ever raised here,
        // never lowered.
        if (match.rematched && !shown.rematched)
        {
            Log.info("Rematch of the shown match started elsewhere");
            shown.rematched = true;
        }
        checkRematch();
        return true;
    }

    /// <summary>The again button follows whether the match allows a rematch.</summary>
    public void checkRematch()
    {
        // A missing online state counts as "no rematch" and would hide the button, so this is
        // meant for online parades only; the calls in this class come after that has been
        // established. Acting only on a change keeps repeated calls from restarting the fade.
        bool possible = info.turnBasedGameState?.canRematch == true;
        bool shown = againButton.gameObject.activeSelf;
        if (possible && !shown)
        {
            againButton.gameObject.setActive(true);
            Tweens.alpha(againButton.gameObject, 1f, 0.3f, 0f);
        }
        else if (!possible && shown)
            againButton.gameObject.setActive(false);
    }

    /// <summary>
    /// A local game restarts at once through WinnerParades.Again; an online one first has to obtain
    /// a new match, which openRematch then opens.
    /// </summary>
    public void onAgain()
    {
        if (!isOnline)
        {
            WinnerParades.Again(world, gm, info.previousScene);
            return;
        }
        // Ignored while a request is running, when the match allows no rematch, or when nobody is
        // signed in.
        if (isRematching || info.turnBasedGameState is not { canRematch: true } state || Online.OnlineSession.platform is not { } online)
            return;
        isRematching = true;
        var w = world;
        _ = Task.Run(async () =>
        {
            bool ok = await Online.OnlineParade.Rematch(state, online, w, next => openRematch(next));
            // The continuation runs on a worker, so the alert is queued. Clearing isRematching in
            // the alert's callback keeps the again button blocked until then.
            if (!ok)
                w.mainThread.enqueue(() => ModalAlert.Tell(Language.Text("noRematchPossible"), () => isRematching = false));
        });
    }

    /// <summary>
    /// Returns void because it serves as a callback that nobody awaits. It covers the second way a
    /// rematch can fail: the match exists but cannot be opened, and the again button is released in
    /// the same manner.
    /// </summary>
    private async void openRematch(Trevanto.Online.Matches.TBGS_MatchFB next)
    {
        if (!await Online.OnlineSession.playMatch(next))
            ModalAlert.Tell(Language.Text("noRematchPossible"), () => isRematching = false);
    }

    /// <summary>
    /// Called by the chat button and, for unseen messages, by the delayed call in startOnline. Does
    /// nothing when the match has no messages.
    /// </summary>
    public void onChat()
    {
        if (messages is { } m)
            Online.ChatManager.ShowChat(m, null, null);
    }

    public override void onBack() => go(isOnline ? ShellScenes.kOnlineSelection : ShellScenes.kMain);

    /// <summary>
    /// Turns the screen into a plain picture for a moment, captures it, restores everything and
    /// only then reports the failure or offers the file. The caption shows the game's title in the
    /// meantime.
    /// </summary>
    public void onShare()
    {
        Log.info("Share screenshot");
        string text = caption.text;
        caption.text = kGameTitle;
        // Again and chat may already be hidden, so their state is remembered; back and share are
        // simply shown again afterwards.
        bool again = againButton.gameObject.activeSelf, chat = chatButton.gameObject.activeSelf;
        backButton.gameObject.setActive(false);
        shareButton.gameObject.setActive(false);
        againButton.gameObject.setActive(false);
        chatButton.gameObject.setActive(false);
        // The focus frame and running particle effects would otherwise be part of the picture.
        SingletonRef.Get<KeyboardFocus>(world)?.focus(null);
        var focusFrame = SingletonRef.Get<KeyboardFocus>(world)?.gameObject;
        bool focusShown = focusFrame?.activeSelf ?? false;
        focusFrame?.setActive(false);
        SingletonRef.Get<ParticleManager>(world)?.clearEffects();
        var path = Path.Combine(gm.dataFolder, "trevanto.png");
        // Keeps the screen's proportions at a width of 1280: a 1920 × 1080 screen gives 1280 *
        // 1080 / 1920 = 720. Multiplying first is essential, because 1080 / 1920 is 0 in integer
        // arithmetic.
        int w = 1280, h = 1280 * world.screenHeight / world.screenWidth;
        string? error = null;
        bool ok;
        try
        {
            Directory.CreateDirectory(gm.dataFolder);
            ok = world.screenCapture.capture(path, w, h);
            if (!ok)
                error = Language.Text("oops");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // File errors become an ordinary failure with a message, so control goes on to the
            // restoring steps below.
            ok = false;
            error = ex.Message;
        }
        // Restored before the result is examined, so the screen comes back after a failure too and
        // the alert appears over the complete parade.
        caption.text = text;
        backButton.gameObject.setActive(true);
        shareButton.gameObject.setActive(true);
        againButton.gameObject.setActive(again);
        chatButton.gameObject.setActive(chat);
        if (focusShown)
            focusFrame?.setActive(true);
        if (!ok)
        {
            Log.warning("Share failed: " + error);
            ModalAlert.Tell(Language.Format("shareFailed", error ?? ""), null);
            return;
        }
        // Set only after a successful capture; a failed share leaves the earlier path in place.
        sharedPicture = path;
        Share.Offer(gm, path, Language.Text("shareMessage"));
    }

    /// <summary>
    /// Fills the properties declared with null!, which start and the handlers use without checking.
    /// The template is registered here because start spawns the cards from it. Positions are
    /// offsets from the edges of the view, so the layout follows the aspect ratio.
    /// </summary>
    public static void Build(World world)
    {
        ShellScenes.Prepare(world, "background");
        registerTemplate(world);
        var root = Node(world, "WinnerParadeClassic", null, Vector3.Zero);
        var screen = root.addComponent<WinnerParadeClassicScene>();
        float top = ShellScenes.Top(world), bottom = ShellScenes.Bottom(world);
        screen.caption = ShellScenes.Title(world, root.transform, Language.Text("sceneWinnerParade"), top - 1.6f);
        screen.againButton = Button(world, "Again", "again", root.transform, new Vector3(-3.2f, bottom + 1.6f, -0.3f), screen.onAgain, SortingLayers.kSprites, 20, 1f);
        screen.backButton = ShellScenes.Wide(world, "BackToMenu", Language.Text("backToMainMenu"), root.transform, new Vector3(2.2f, bottom + 1.6f, -0.3f), screen.onBack, 6.5f, 1.6f, green: true);
        screen.ratingText = Text(world, "Rating", root.transform, new Vector3(0, top - 2.9f, -0.3f), 44, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 20, Fonts.kSansBold);
        screen.chatButton = Button(world, "Chat", "chat", root.transform, new Vector3(ShellScenes.Left(world) + 1.6f, bottom + 1.6f, -0.3f), screen.onChat, SortingLayers.kSprites, 20, 0.9f);
        screen.shareButton = Button(world, "Share", "share", root.transform, new Vector3(ShellScenes.Right(world) - 1.6f, bottom + 1.6f, -0.3f), screen.onShare, SortingLayers.kSprites, 20, 0.9f);
        screen.defaultButton = screen.backButton;
    }

    private static void registerTemplate(World world)
    {
        var pool = world.pools.get(kPool, keptAcrossLoads: false);
        // Leaves an existing template alone, so that building the screen again does not register
        // it twice.
        if (pool.hasTemplate(kTemplate))
            return;
        // The sprite names given here are only initial values; setData replaces those that depend
        // on the player.
        pool.registerTemplate(kTemplate, w =>
        {
            var go = new GameObject(w, "WinnerInfo");
            var info = go.addComponent<WinnerParadeClassicInfo>();
            info.card = Sliced(w, "Card", "infoCard", go.transform, Vector3.Zero, new Vector2(6.2f, 12.6f), SortingLayers.kSprites, 2);
            info.framedCharacter = Sprite(w, "Portrait", "Char-None", go.transform, new Vector3(0, 2.2f, -0.02f), SortingLayers.kSprites, 4, 0.9f);
            info.flag = Sprite(w, "Flag", "Flag-None", go.transform, new Vector3(-1.9f, -0.5f, -0.02f), SortingLayers.kSprites, 5, 0.4f);
            info.skillMarker = Sprite(w, "Skill", "skill-1", go.transform, new Vector3(1.9f, -0.5f, -0.02f), SortingLayers.kSprites, 5, 0.5f);
            // Shares its position with the skill marker. The two never show together, because
            // setData marks a player as local only if it is no robot.
            info.localPlayerMarker = Sprite(w, "LocalPlayer", "localPlayerMarker", go.transform, new Vector3(1.9f, -0.5f, -0.02f), SortingLayers.kSprites, 5, 0.8f);
            info.rankBadge = Sprite(w, "Badge", "rank-1", go.transform, new Vector3(-2.1f, 5.0f, -0.04f), SortingLayers.kSprites, 7, 0.8f);
            info.cake = Sprite(w, "Cake", "cake-1", go.transform, new Vector3(0, -4.1f, -0.02f), SortingLayers.kSprites, 5, 0.85f);
            info.playerName = Text(w, "Name", go.transform, new Vector3(0, -1.35f, -0.03f), 46, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 6, Fonts.kSansBold);
            info.playerName.maxWidth = 5.4f;
            info.score = Text(w, "Score", go.transform, new Vector3(0, -2.35f, -0.03f), 60, new Engine.Maths.Color(0.62f, 0.2f, 0.1f), TextAnchor.MiddleCenter, SortingLayers.kSprites, 6, Fonts.kDisplay);
            return go;
        });
    }
}

/// <summary>One card of the classic parade.</summary>
public sealed class WinnerParadeClassicInfo : Component
{
    public SpriteRenderer card { get; set; } = null!;
    public SpriteRenderer framedCharacter { get; set; } = null!;
    public SpriteRenderer flag { get; set; } = null!;
    public SpriteRenderer skillMarker { get; set; } = null!;

    /// <summary>Marks the card of the device's (signed-in) player.</summary>
    public SpriteRenderer localPlayerMarker { get; set; } = null!;
    public SpriteRenderer rankBadge { get; set; } = null!;
    public SpriteRenderer cake { get; set; } = null!;
    public TextMesh playerName { get; set; } = null!;
    public TextMesh score { get; set; } = null!;

    /// <summary>
    /// Null until setData has run.
    /// </summary>
    public TrPlayer? player { get; private set; }

    /// <summary>
    /// Fills the card for the player at idx of a list sorted by score. It does more than display:
    /// it can enter a leaderboard score and schedule the rating request, so it should run once per
    /// card.
    /// </summary>
    public void setData(IReadOnlyList<TrPlayer> winnerList, int idx, WinnerParadeClassicScene scene)
    {
        var p = winnerList[idx];
        player = p;
        // A player without a guest is shown with the defaults of a new TrGuest, which spares the
        // code below any null checks.
        var g = p.guest ?? new TrGuest();
        transform.localEulerAngles = new Vector3(0, 0, idx % 2 == 0 ? 2.5f : -2.5f);
        // Sizes the card for at least four columns, so two or three players do not get larger
        // cards than four would. In a view 28 wide, 4 players give 7 / 6.8, capped at 1; 5 players
        // give 5.6 / 6.8, about 0.82.
        float width = world.mainCamera.viewWidth / Math.Max(4, winnerList.Count);
        float k = MathF.Min(1f, width / 6.8f);
        transform.localScale = new Vector3(k, k, 1);
        framedCharacter.spriteName = Character.CharacterSpriteName(g.country, g.gender);
        flag.spriteName = "Flag-" + Card.CountryStringForID(g.country);
        bool robot = g.type == PlayerType.Robot;
        bool local = !robot && scene.isLocalPlayer(winnerList, idx);
        skillMarker.gameObject.setActive(robot);
        localPlayerMarker.gameObject.setActive(local);
        // Beside a computer's skill marker (or the device player's marker) the flag keeps to the left; alone it stands in the middle.
        flag.transform.localPosition = new Vector3(robot || local ? -1.9f : 0f, -0.5f, -0.02f);
        if (robot)
            skillMarker.spriteName = "skill-" + ((int)g.skillLevel).ToString(CultureInfo.InvariantCulture);
        playerName.text = g.Name ?? "";
        score.text = Language.FormatCount("scoreLabel", p.score);
        // The sprite names built here end in 1 to 4, so a rank of 5 uses the pictures of 4 and a
        // rank of 0 those of 1.
        uint rank = Math.Clamp(p.rank, 1u, 4u);
        string r = rank.ToString(CultureInfo.InvariantCulture);
        cake.spriteName = "cake-" + r;
        rankBadge.spriteName = "rank-" + r;
        // Put back to the template's size so that the pulse starts from a known scale.
        rankBadge.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        if (rank == 1)
            Tweens.scale(rankBadge.gameObject, 1.2f, 0.4f).setLoops(12, Engine.Tweening.LoopType.PingPong).setEase(Ease.InOutSine);
        // Local games ask for a rating only if the winner is the sole human: one human beating
        // three robots is asked, the better of two humans is not. Online the winner must be the
        // signed-in player.
        if (!scene.rebuilding && !scene.isOnline && !robot && p.rank == 1 && winnerList.Count(o => o.guest?.type == PlayerType.Human) == 1)
            Tweens.delayedCall(gameObject, WinnerParadeClassicScene.kRatingDelay, () => RatingAlert.CanAskForRating());
        else if (!scene.rebuilding && scene.isOnline && p.rank == 1 && local)
            Tweens.delayedCall(gameObject, WinnerParadeClassicScene.kRatingDelay, () => RatingAlert.CanAskForRating());
        // A rebuild fills the cards for the same players again and would enter their scores a
        // second time. Online the robots' scores count too, and completionReported blocks the
        // entry when the match was already reported.
        if (!scene.rebuilding && SingletonRef.Get<GameManager>(world) is { } gm)
        {
            if (scene.isOnline)
            {
                if (!scene.completionReported)
                    gm.addLeaderboardScore(gm.onlineGameScores, g.Name ?? "", p.score);
            }
            else if (!robot)
                gm.addLeaderboardScore(gm.classicGameScores, g.Name ?? "", p.score);
        }
    }
}
