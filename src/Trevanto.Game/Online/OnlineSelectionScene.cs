/*
 * Shows the lobby list of invitations and matches and carries out what the player does with its
 * rows and buttons. Build lays out the screen once; start then draws the still empty list and
 * begins the first read. Reads fill invitations, tbgActiveStates and tbgFinishedStates, and
 * createList turns these three lists into rows, building match rows far below the view only when
 * scrolling brings them near. Row actions share the lock preventDoubleTouch, which createList or a
 * failure path opens again. After an await, rows are rebuilt in jobs queued on the world's main
 * thread, and sceneEnded stops rebuilding once the screen is destroyed.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Formats.Online;
using Trevanto.Game.App;
using Trevanto.Game.Cards;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>
/// The online lobby "OnlineSelection": the user's invitations, running and finished matches in one
/// scrolling list with their state in words; a tap plays or accepts, the small cancel button declines,
/// cancels or dismisses. Quick match, invitations, the online character and the global scores are a
/// button away.
/// </summary>
public sealed class OnlineSelectionScene : ShellScreen
{
    public const float kHeadlineStep = 1.8f;
    public const float kGroupGap = 0.6f;

    /// <summary>
    /// The rows that exist as objects; only these can be touched. Match rows not built yet wait in
    /// _unbuilt, and the three headlines are in neither list.
    /// </summary>
    private readonly List<ListTapEntry> _entries = new();

    public ScrollList scrollableArea { get; set; } = null!;
    public ScrollBarDisplayOnly scrollbarDisplayOnly { get; set; } = null!;
    public TextMesh invitationHeadlineText { get; set; } = null!;
    public TextMesh activeMatchesHeadlineText { get; set; } = null!;
    public TextMesh finishedMatchesHeadlineText { get; set; } = null!;
    public BusyIndicator busyIndicator { get; set; } = null!;

    /// <summary>The line in the empty list that tells how to start a match.</summary>
    public TextMesh emptyListText { get; set; } = null!;
    public JumpButton quickMatchButton { get; set; } = null!;
    public float entryWidth { get; set; } = 16f;

    public List<Invitation> invitations { get; private set; } = new();
    public List<TurnBasedGameState> tbgActiveStates { get; private set; } = new();
    /// <summary>
    /// Null until the first sortMatches; createList takes null as no finished matches.
    /// </summary>
    public List<TurnBasedGameState>? tbgFinishedStates { get; private set; }
    public bool loadingMatches { get; private set; }
    public bool loadingInvitations { get; private set; }
    /// <summary>
    /// Lock over the row actions and the scrolling list. It stays set after a match or replay was
    /// opened, because the screen is being left; createList clears it after changes to the list.
    /// </summary>
    public bool preventDoubleTouch { get; private set; }
    /// <summary>
    /// Separate from preventDoubleTouch: it guards the quick match button alone and is cleared only
    /// when the attempt fails.
    /// </summary>
    public bool quickMatchStarted { get; private set; }
    public bool sceneEnded { get; private set; }

    /// <summary>How many times the list was built (tests wait for it).</summary>
    public int listsBuilt { get; private set; }

    public IReadOnlyList<ListTapEntry> entries => _entries;

    public override string sceneName => ShellScenes.kOnlineSelection;

    private static OnlineManagerPlatform? online => OnlineSession.platform;

    public override void start()
    {
        invitations = new();
        tbgActiveStates = new();
        loadingMatches = loadingInvitations = sceneEnded = false;
        scrollableArea.tapped += onTouchUp;
        scrollableArea.scrolled += onScroll;
        // Asked by the list itself, so it does not react while an action runs or the scene is
        // changing.
        scrollableArea.blocked = () => preventDoubleTouch || transitions.isTransitioning;
        // Draws the screen from empty lists at once, so the player sees a laid-out lobby while the
        // read below is still running.
        createList();
        loadMatchesAndInvitations();
        world.mainThread.enqueue(ChatManager.Preload);
        PlayerAvatarManager.In(world).saveCacheMetadata();
    }

    public override void onDestroy()
    {
        Log.info("Clearing selection scene");
        // Reads and delayed calls may finish after this point; createList, onResumed and the
        // repeated read check the flag and leave the destroyed objects alone.
        sceneEnded = true;
        base.onDestroy();
    }

    public override void onBack()
    {
        online?.matches.cache.clear();
        go(ShellScenes.kMain);
    }

    /// <summary>News of a match arrived while the lobby is shown.</summary>
    public void reloadAfterPush() => loadMatchesAndInvitations();

    /// <summary>The app came back to the front: read everything anew half a second later.</summary>
    public void onResumed() => Tweens.delayedCall(gameObject, 0.5f, () =>
    {
        // The lobby can be left within the half second.
        if (sceneEnded)
            return;
        online?.matches.cache.clear();
        loadMatchesAndInvitations();
    });

    private static TurnBasedGameState stateOf(TBGS_MatchFB m, OnlineManagerPlatform o)
    {
        var s = TBGS_Platform.CreateFromMatch(m, false);
        s.identity = o;
        // Records whether the platform is still updating this match; sortMatches keeps such a
        // match in the running group whatever its status.
        s.updating = o.isUpdating(m.id);
        return s;
    }

    /// <summary>
    /// Gives null both when nobody is signed in and when the read fails; callers go on with empty
    /// groups, so a failure is logged but shows no alert.
    /// </summary>
    private async Task<List<TurnBasedGameState>?> fetchMatches()
    {
        if (online is not { isAuthenticated: true } o)
            return null;
        try
        {
            return [.. (await o.matches.GetAllMatches()).Select(m => stateOf(m, o))];
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Loading matches failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Same contract as fetchMatches: null stands for "not signed in" as well as "failed", and
    /// callers turn it into an empty list.
    /// </summary>
    private async Task<List<Invitation>?> fetchInvitations()
    {
        if (online is not { isAuthenticated: true } o)
            return null;
        try
        {
            return await o.matches.GetAllInvitations();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Loading invitations failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Remembers that loadMatchesAndInvitations was called during a read. Being a flag and not a
    /// count, it makes three such calls lead to one further read.
    /// </summary>
    private bool _loadAgain;

    /// <summary>Reads the matches and invitations; asked again while a read runs, it reads once more after it (news may have come in between).</summary>
    public async void loadMatchesAndInvitations()
    {
        if (loadingMatches || loadingInvitations)
        {
            _loadAgain = true;
            return;
        }
        _loadAgain = false;
        // Both flags are set before the first await and fall only in the queued job below, after
        // the lists were replaced. Until then another call cannot start a second combined read
        // that would overwrite this one.
        loadingMatches = loadingInvitations = true;
        busyIndicator.startIndicator();
        // The two reads run one after the other, each catching its own failure, so a failed match
        // read still lets the invitations appear.
        var matches = await fetchMatches();
        var invites = await fetchInvitations();
        busyIndicator.stopIndicator();
        world.mainThread.enqueue(() =>
        {
            invitations = invites ?? new();
            sortMatches(matches);
            createList();
            // Must come before the check of _loadAgain: with the flags still set, the repeated
            // call would only mark itself again and return.
            loadingMatches = loadingInvitations = false;
            if (_loadAgain && !sceneEnded)
                loadMatchesAndInvitations();
        });
    }

    /// <summary>
    /// Reads the matches alone and keeps the invitations as they are. A call during a running match
    /// read is dropped, not remembered as in the combined read.
    /// </summary>
    public async void loadMatches()
    {
        if (loadingMatches)
            return;
        loadingMatches = true;
        busyIndicator.startIndicator();
        var matches = await fetchMatches();
        busyIndicator.stopIndicator();
        loadingMatches = false;
        world.mainThread.enqueue(() =>
        {
            sortMatches(matches);
            createList();
        });
    }

    /// <summary>
    /// Reads the invitations alone; invitationDeclined uses it after a failed decline to show what
    /// the server still holds. A failed read leaves the list empty.
    /// </summary>
    public async void loadInvitations()
    {
        if (loadingInvitations)
            return;
        busyIndicator.startIndicator();
        loadingInvitations = true;
        var invites = await fetchInvitations();
        busyIndicator.stopIndicator();
        loadingInvitations = false;
        invitations = invites ?? new();
        world.mainThread.enqueue(createList);
    }

    /// <summary>Lists these matches (and the invitations as they are), as after loading them.</summary>
    public void showMatches(List<TurnBasedGameState> matches)
    {
        sortMatches(matches);
        createList();
    }

    /// <summary>
    /// Replaces both groups with new lists, so null empties them. Running means Active,
    /// AutoMatching or still updating: an Ended match whose update is under way is listed as
    /// running and moves to the finished group at a later sort.
    /// </summary>
    private void sortMatches(List<TurnBasedGameState>? matches)
    {
        tbgActiveStates = new();
        tbgFinishedStates = new();
        foreach (var m in matches ?? [])
        {
            if (m.matchStatus is TBMatchStatus.Active or TBMatchStatus.AutoMatching || m.updating)
                tbgActiveStates.Add(m);
            else
                tbgFinishedStates.Add(m);
        }
    }

    private void clearList()
    {
        foreach (var e in _entries)
        {
            // Each row is released before its object is destroyed, while the object still exists.
            e.release();
            if (e.gameObject is { } go)
                GameObject.Destroy(go);
        }
        _entries.Clear();
        // The waiting rows carry positions of the old layout; left here, they would be built among
        // the new ones while scrolling.
        _unbuilt.Clear();
    }

    /// <summary>Match rows further down than the visible part of the list (and a row's length more): built when scrolled near.</summary>
    private readonly List<(TurnBasedGameState state, float y)> _unbuilt = [];

    private const float kBuildAhead = MatchEntry.kHeight;

    /// <summary>
    /// Rows lie at negative y, so -y is the distance from the top of the content. With offset 3 and
    /// visible length 10, a row at y = -12 is near, since 12 is not above 13 plus kBuildAhead.
    /// There is no upper limit: rows above the view count as near too.
    /// </summary>
    private bool nearView(float y) => -y <= scrollableArea.offset + scrollableArea.visibleLength + kBuildAhead;

    private void buildNearRows()
    {
        var content = scrollableArea.content.transform;
        for (var i = 0; i < _unbuilt.Count; i++)
        {
            if (!nearView(_unbuilt[i].y))
                continue;
            buildMatch(content, _unbuilt[i].state, _unbuilt[i].y);
            // Removing shifts the next row into this index, so i steps back to visit it: after
            // removing index 2, the loop comes to 2 again.
            _unbuilt.RemoveAt(i--);
        }
    }

    /// <summary>
    /// Rebuilds the whole list from the three groups, walking y downwards from 0. One invitation of
    /// height 2 and nothing else gives: headline takes 1.8, row at -1.8, then -3.7 after the row
    /// and -4.3 after the gap, so the content is 4.8 long. Touches are accepted again at the end,
    /// which is how a finished decline, cancel or dismissal frees the list.
    /// </summary>
    public void createList()
    {
        if (sceneEnded)
            return;
        // Must precede the building below, otherwise each rebuild would add a second set of rows.
        clearList();
        Log.info("Creating match list for UI");
        var content = scrollableArea.content.transform;
        float y = 0f;
        void headline(TextMesh t, bool show)
        {
            // A headline is hidden, not destroyed, when its group is empty, and then takes no
            // space.
            t.gameObject.setActive(show);
            if (show)
            {
                t.transform.localPosition = new Vector3(-entryWidth / 2f + 0.3f, y - 0.6f, -0.05f);
                y -= kHeadlineStep;
            }
        }
        headline(invitationHeadlineText, invitations.Count > 0);
        foreach (var inv in invitations)
        {
            var e = InvitationEntry.Create(world, content, entryWidth);
            e.invitationData = inv;
            e.acceptInvitationDelegate = invitationAccepted;
            e.declineInvitationDelegate = invitationDeclined;
            e.transform.localPosition = new Vector3(0, y, -0.05f);
            // Advances by 0.1 less than the entry's own height, unlike match rows, which advance
            // by more than theirs.
            y -= e.height - 0.1f;
            _entries.Add(e);
        }
        if (invitations.Count > 0)
            y -= kGroupGap;
        headline(activeMatchesHeadlineText, tbgActiveStates.Count > 0);
        foreach (var m in tbgActiveStates)
            y = addMatch(content, m, y);
        if (tbgActiveStates.Count > 0)
            y -= kGroupGap;
        var finished = tbgFinishedStates ?? [];
        headline(finishedMatchesHeadlineText, finished.Count > 0);
        foreach (var m in finished)
            y = addMatch(content, m, y);
        emptyListText.gameObject.setActive(invitations.Count == 0 && tbgActiveStates.Count == 0 && finished.Count == 0);
        scrollableArea.contentLength = MathF.Abs(y) + 0.5f;
        // Set again now that the new length is known, and before buildNearRows, which reads the
        // offset. Rows that addMatch put aside under the earlier offset get their second check
        // there.
        scrollableArea.setOffset(scrollableArea.offset, false);
        buildNearRows();
        scrollbarDisplayOnly.setScrollbarSizeAndPosition();
        // Not awaited: the list need not wait for the count, and countQuietly catches its failures
        // so that none is lost in the dropped task.
        if (online is { isAuthenticated: true } o)
            _ = countQuietly(o);
        preventDoubleTouch = false;
        listsBuilt++;
    }

    private static async Task countQuietly(OnlineManagerPlatform o)
    {
        try
        {
            await o.countNumberOfRelevantMatchesAndInvitations();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Counting matches failed: " + e.Message);
        }
    }

    /// <summary>
    /// Places one match row, or notes it for later, and returns the y for the next. The step is the
    /// same in both cases, kHeight + 0.1 in all, so the content length is right before the rows
    /// exist.
    /// </summary>
    private float addMatch(Transform content, TurnBasedGameState m, float y)
    {
        if (nearView(y))
            buildMatch(content, m, y);
        else
            _unbuilt.Add((m, y));
        return y - (MatchEntry.kHeight - 0.2f) - 0.3f;
    }

    /// <summary>
    /// Needs the y fixed by addMatch, since it may run much later from scrolling. The order of
    /// _entries is therefore the order of building.
    /// </summary>
    private void buildMatch(Transform content, TurnBasedGameState m, float y)
    {
        var e = MatchEntry.Create(world, content, entryWidth);
        e.gameState = m;
        e.playMatchDelegate = playMatch;
        e.cancelMatchDelegate = cancelMatch;
        e.watchMatchDelegate = watchMatch;
        e.transform.localPosition = new Vector3(0, y, -0.05f);
        _entries.Add(e);
    }

    public void onScroll()
    {
        // Scrolling down brings waiting rows into range, so they are built before the bar is
        // updated.
        buildNearRows();
        scrollbarDisplayOnly.setScrollbarSizeAndPosition();
    }

    public void onTouchUp(Vector2 screenPos)
    {
        if (preventDoubleTouch)
            return;
        // Walks over a copy, because a row's action may rebuild the list and change _entries
        // during the loop. The first row that takes the touch ends the search.
        foreach (var e in _entries.ToArray())
        {
            if (e.checkTouch(scrollableArea, screenPos))
                break;
        }
    }

    /// <summary>
    /// Common end of a failed open or accept: it tells the player and frees the list. Callers queue
    /// it on the main thread, as they come from an await.
    /// </summary>
    private void failed(string what, string? id)
    {
        Log.info(what + id);
        ModalAlert.Tell(Language.Text("oops"), null);
        preventDoubleTouch = false;
    }

    public async void playMatch(TurnBasedGameState tbgs)
    {
        // Besides the lock and the platform, the state must carry a stored match; without one the
        // tap does nothing and the lock is not taken.
        if (preventDoubleTouch || online is not { } o || (tbgs.platform as TBGS_Platform)?.match is not { } match)
            return;
        preventDoubleTouch = true;
        busyIndicator.startIndicator();
        bool ok;
        try
        {
            // The counts are asked for with this match's id and passed on twice: into the scene
            // info and to the session that opens the match.
            var (running, relevant) = await o.countNumberOfRelevantMatchesAndInvitations(match.id);
            info.numberOfOtherRelevantMatches = relevant;
            info.numberOfRunningMatches = running;
            ok = await OnlineSession.playMatch(match, relevant, running);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Opening match failed: " + e.Message);
            ok = false;
        }
        busyIndicator.stopIndicator();
        // On success the lock stays set, so no other row can be tapped while the game scene comes
        // up. On failure, failed() clears it.
        if (ok)
            Log.info("Now playing match " + match.id);
        else
            world.mainThread.enqueue(() => failed("Failed to play match ", match.id));
    }

    /// <summary>"Watch again" on a finished match: its replay from the server's verified log (nothing is written).</summary>
    public async void watchMatch(TurnBasedGameState tbgs)
    {
        if (preventDoubleTouch || online is not { } o || (tbgs.platform as TBGS_Platform)?.match is not { } match)
            return;
        preventDoubleTouch = true;
        busyIndicator.startIndicator();
        bool opened = await Replay.MatchReplay.OpenAsync(world, o, match, ShellScenes.kOnlineSelection);
        busyIndicator.stopIndicator();
        // Only a failure frees the list again; here, unlike in playMatch, no alert is shown.
        if (!opened)
            preventDoubleTouch = false;
    }

    public async void invitationAccepted(string id)
    {
        if (preventDoubleTouch || string.IsNullOrEmpty(id) || online is not { } o)
            return;
        preventDoubleTouch = true;
        busyIndicator.startIndicator();
        bool ok = false;
        try
        {
            var (running, relevant) = await o.countNumberOfRelevantMatchesAndInvitations();
            // The count is taken without a match id while this invitation is still open, so one is
            // taken off for it: 4 relevant give 3 others.
            info.numberOfOtherRelevantMatches = relevant - 1;
            info.numberOfRunningMatches = running;
            // A null match leaves ok false, so a refused acceptance ends in the same alert as an
            // exception.
            if (await o.acceptInvitation(id) is { } match)
                ok = await OnlineSession.playMatch(match, relevant - 1, running);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Accepting failed: " + e.Message);
        }
        busyIndicator.stopIndicator();
        if (ok)
            Log.info("Accepted invitation " + id);
        else
            world.mainThread.enqueue(() => failed("Failed to accept invitation ", id));
    }

    public void invitationDeclined(string id)
    {
        // The lock is tested here but taken only when the player confirms, as nothing runs while
        // the question is open.
        if (preventDoubleTouch || string.IsNullOrEmpty(id) || online is not { } o)
            return;
        ModalAlert.Ask(Language.Text("askDeclineInvitation"), async () =>
        {
            preventDoubleTouch = true;
            busyIndicator.startIndicator();
            bool ok;
            try
            {
                ok = await o.declineInvitation(id);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.warning("Declining failed: " + e.Message);
                ok = false;
            }
            busyIndicator.stopIndicator();
            if (ok)
            {
                Log.info("Declining invitation " + id);
                // The invitation is taken out of the local list and the rows are redrawn from it,
                // without another read. createList then opens the lock.
                invitations.RemoveAll(i => i.InvitationId == id);
                world.mainThread.enqueue(createList);
            }
            else
            {
                // Nothing rebuilds the list at this point, so the lock is opened by hand before
                // the invitations are read again.
                preventDoubleTouch = false;
                loadInvitations();
            }
        }, () => preventDoubleTouch = false);
    }

    /// <summary>
    /// Three ways for the one small button: a match that is invalid, cancelled, expired, deleted or
    /// unknown is cancelled without asking, an ended one is dismissed, and any other needs the
    /// player's consent. The lock is taken before the choice and, for the question, given back when
    /// the player says no.
    /// </summary>
    public void cancelMatch(TurnBasedGameState tbgs)
    {
        if (preventDoubleTouch || online is not { } o || (tbgs.platform as TBGS_Platform)?.match is not { } match)
            return;
        preventDoubleTouch = true;
        if (tbgs.isInvalid || tbgs.matchStatus is TBMatchStatus.Cancelled or TBMatchStatus.Expired or TBMatchStatus.Deleted or TBMatchStatus.Unknown)
        {
            cancelMatchAux(tbgs);
            return;
        }
        if (tbgs.matchStatus == TBMatchStatus.Ended)
        {
            // The task can be dropped because dismiss catches its own failures and queues the
            // redraw itself.
            _ = dismiss(o, tbgs, match.id);
            return;
        }
        ModalAlert.Ask(Language.Text("askCancelMatch"), () => cancelMatchAux(tbgs), () => preventDoubleTouch = false);
    }

    private async Task dismiss(OnlineManagerPlatform o, TurnBasedGameState tbgs, string id)
    {
        try
        {
            await o.dismissMatch(tbgs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Dismissing failed: " + e.Message);
        }
        // Runs after a failed call as well: the row leaves the list either way, and createList
        // opens the lock.
        world.mainThread.enqueue(() =>
        {
            removeMatch(id);
            createList();
        });
    }

    /// <summary>
    /// Looks through both groups, since a match may have been sorted into either; an id found in
    /// neither changes nothing.
    /// </summary>
    private void removeMatch(string id)
    {
        tbgActiveStates.RemoveAll(s => s.platform?.matchId == id);
        tbgFinishedStates?.RemoveAll(s => s.platform?.matchId == id);
    }

    public async void cancelMatchAux(TurnBasedGameState tbgs)
    {
        if (online is not { } o)
            return;
        busyIndicator.startIndicator();
        CallResult r;
        try
        {
            r = await o.cancelMatch(tbgs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Cancelling failed: " + e.Message);
            // An exception is treated like a refusal, so the job below has one failure path.
            r = CallResult.Failed;
        }
        string? id = tbgs.platform?.matchId;
        world.mainThread.enqueue(() =>
        {
            // A match that is gone already needs no second try: its row goes as well.
            if (r is CallResult.Ok or CallResult.Ended)
            {
                Log.info("Cancelled match " + tbgs.platform);
                removeMatch(id ?? "");
                createList();
            }
            else
            {
                // The refusal suggests that the held matches are out of date, so they are dropped
                // before the reload. The lock is opened at once, not only when the new list is
                // drawn.
                o.matches.cache.clear();
                preventDoubleTouch = false;
                loadMatchesAndInvitations();
            }
        });
        busyIndicator.stopIndicator();
    }

    public async void onQuickMatch()
    {
        if (quickMatchStarted || online is not { } o)
            return;
        // The button is disabled and the flag set before the first await, so a second press cannot
        // ask for another match. After a success both stay so, as the screen is being left.
        quickMatchButton.enableButton(false);
        quickMatchStarted = true;
        busyIndicator.startIndicator();
        bool ok;
        try
        {
            var match = await o.quickMatch();
            ok = await OnlineSession.playMatch(match);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Quick match failed: " + e.Message);
            ok = false;
        }
        busyIndicator.stopIndicator();
        if (!ok)
        {
            // The button comes back only after a failure, together with the flag; either one alone
            // would keep it from working.
            world.mainThread.enqueue(() =>
            {
                ModalAlert.Tell(Language.Text("oops"), null);
                quickMatchButton.enableButton(true);
                quickMatchStarted = false;
            });
        }
    }

    public void onInvitePlayers() => go(OnlineScenes.kInviteParticipants);

    /// <summary>
    /// Both the next and the previous scene are the lobby, so choosing and going back lead here
    /// alike.
    /// </summary>
    public void onChangeCharacter() => go(ShellScenes.kPlayerSelection, new SceneInfo
    {
        onlineGuestSelection = true,
        suppressRules = true,
        singlePlayerSelection = true,
        nextScene = ShellScenes.kOnlineSelection,
        previousScene = ShellScenes.kOnlineSelection,
    });

    public void onGlobalScores() => GlobalScores.Open(world);

    public void onAchievements() => go(OnlineScenes.kAchievements);

    /// <summary>
    /// Builds the objects and connects them to the screen's properties; start relies on the list,
    /// its content, the headlines, the empty text, the scroll bar and the busy indicator being set
    /// here.
    /// </summary>
    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "OnlineSelection", null, Vector3.Zero);
        var screen = root.addComponent<OnlineSelectionScene>();
        var cam = world.mainCamera;
        float top = ShellScenes.Top(world), bottom = ShellScenes.Bottom(world), right = ShellScenes.Right(world);
        ShellScenes.Title(world, root.transform, Language.Text("onlineGameButton"), top - 1.6f);
        float columnW = 6.6f;
        // The list takes what the button column leaves, up to 22: a view 28 wide gives 18.8 with
        // the centre at -3.6, one 32 wide gives 22.
        float listW = MathF.Min(cam.viewWidth - columnW - 2.6f, 22f);
        float listH = cam.viewHeight - 6.2f;
        float listX = -cam.viewWidth / 2f + 1f + listW / 2f;
        float listY = -0.9f;
        Sliced(world, "ListPanel", "panelWood", root.transform, new Vector3(listX, listY, -0.05f), new Vector2(listW + 0.6f, listH + 0.6f), SortingLayers.kSprites, 2);
        var area = Node(world, "ScrollArea", root.transform, new Vector3(listX - 0.3f, listY, -0.1f));
        var clip = area.addComponent<ClipRegion>();
        // 0.6 narrower than the list and centred 0.3 further left, so the left edges agree and the
        // strip on the right stays free for the scroll bar.
        clip.size = new Vector2(listW - 0.6f, listH - 0.2f);
        var list = area.addComponent<ScrollList>();
        list.clip = clip;
        // Sits at the upper edge of the list, so y = 0 in createList is the top and rows run
        // downwards.
        list.content = Node(world, "Content", area.transform, new Vector3(0, listH / 2f, 0));
        screen.scrollableArea = list;
        screen.entryWidth = listW - 1.0f;
        // Headlines hang on the content and scroll with the rows, but are made once and survive
        // clearList. They start hidden until createList finds their group filled.
        TextMesh headline(string name, string key)
        {
            var t = Text(world, name, list.content.transform, Vector3.Zero, 46, kGold, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8, Fonts.kSansBold);
            t.text = Language.Text(key);
            t.gameObject.setActive(false);
            return t;
        }
        screen.invitationHeadlineText = headline("InvitationsHeadline", "pendingInvitations");
        screen.activeMatchesHeadlineText = headline("ActiveHeadline", "activeMatches");
        screen.finishedMatchesHeadlineText = headline("FinishedHeadline", "finishedMatches");
        // Hangs on the root, not on the content, so it keeps its place whatever the scroll offset.
        var empty = Text(world, "EmptyList", root.transform, new Vector3(listX, listY + 1.5f, -0.12f), 44, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 8);
        empty.maxWidth = MathF.Min(listW - 3f, 14f);
        empty.lineSpacing = 1.2f;
        empty.text = Language.Text("lobbyEmpty");
        empty.gameObject.setActive(false);
        screen.emptyListText = empty;

        var bar = Node(world, "ScrollBar", root.transform, new Vector3(listX + listW / 2f - 0.35f, listY, -0.12f));
        var sb = bar.addComponent<ScrollBarDisplayOnly>();
        sb.scrollableArea = list;
        sb.scrollBarBackground = Sliced(world, "Background", "scrollBarBackground", bar.transform, Vector3.Zero, new Vector2(0.3f, listH - 0.6f), SortingLayers.kSprites, 9);
        sb.scrollBar = Sliced(world, "Bar", "scrollBar", bar.transform, new Vector3(0, 0, -0.01f), new Vector2(0.3f, 2f), SortingLayers.kSprites, 10);
        screen.scrollbarDisplayOnly = sb;

        float colX = right - columnW / 2f - 0.6f;
        var character = Node(world, "OnlineCharacter", root.transform, new Vector3(colX, top - 5.2f, -0.1f));
        character.addComponent<SetOnlineCharacter>().build(world, 2.6f);
        // The name on a tag under the picture: the window art behind it is too pale for light text.
        Sliced(world, "NameTag", "listEntry", root.transform, new Vector3(colX, top - 7.4f, -0.08f), new Vector2(columnW - 1.2f, 0.95f), SortingLayers.kSprites, 6);
        var nameText = Text(world, "Name", root.transform, new Vector3(colX, top - 7.4f, -0.1f), 40, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 8, Fonts.kSansBold);
        nameText.text = OnlineSession.platform?.multiplayerName ?? "";
        nameText.maxWidth = columnW - 1.6f;
        var change = ShellScenes.Wide(world, "Character", Language.Text("selectPreferredPlayer"), root.transform, new Vector3(colX, top - 9.3f, -0.2f), screen.onChangeCharacter, columnW - 0.4f, 1.5f);
        change.labelText!.maxWidth = columnW - 0.9f;
        screen.quickMatchButton = ShellScenes.Wide(world, "QuickMatch", Language.Text("quickMatch"), root.transform, new Vector3(colX, top - 11.2f, -0.2f), screen.onQuickMatch, columnW - 0.4f, 1.5f, green: true);
        screen.defaultButton = screen.quickMatchButton;
        var invite = ShellScenes.Wide(world, "Invite", Language.Text("invitePlayers"), root.transform, new Vector3(colX, top - 13.0f, -0.2f), screen.onInvitePlayers, columnW - 0.4f, 1.5f);
        invite.labelText!.maxWidth = columnW - 0.9f;
        Button(world, "GlobalScores", "leaderboard", root.transform, new Vector3(colX - 1.3f, bottom + 1.5f, -0.2f), screen.onGlobalScores, SortingLayers.kSprites, 20, 0.9f);
        Button(world, "Achievements", "info", root.transform, new Vector3(colX + 1.3f, bottom + 1.5f, -0.2f), screen.onAchievements, SortingLayers.kSprites, 20, 0.9f);
        screen.busyIndicator = BusyIndicator.Create(world, root.transform, new Vector3(listX, listY, -0.5f));
        ShellScenes.Back(world, root.transform, screen.onBack);
    }
}

/// <summary>The user's online character beside the lobby: their guest, or their picture when they use one.</summary>
public sealed class SetOnlineCharacter : Component
{
    public SpriteRenderer character { get; set; } = null!;
    public FixedSizeSprite avatarImage { get; set; } = null!;

    /// <summary>
    /// Must run before start, which reads the frame size stored here and switches between the two
    /// pictures made here.
    /// </summary>
    public void build(World world, float size)
    {
        Sliced(world, "Frame", "polaroidFrame", transform, new Vector3(0, 0, 0.02f), new Vector2(size + 0.5f, size + 0.5f), SortingLayers.kSprites, 5);
        character = Sprite(world, "Guest", "Char-None", transform, Vector3.Zero, SortingLayers.kSprites, 6);
        var a = Node(world, "Avatar", transform, new Vector3(0, 0, -0.01f));
        avatarImage = a.addComponent<FixedSizeSprite>();
        avatarImage.frameSize = size;
    }

    public override void start()
    {
        // The guest is shown first and stays if no avatar is in use or none arrives.
        avatarImage.gameObject.setActive(false);
        var g = SingletonRef.Get<GameManager>(world)?.onlineGuest;
        character.spriteName = Model.Character.CharacterSpriteName(g?.country ?? Model.CountryType.None, g?.gender ?? Model.GenderType.Male);
        float target = avatarImage.frameSize;
        // Scales the guest evenly to the frame's height: a sprite 5.2 high in a frame of 2.6 gets
        // 0.5. The test for a height above 0 avoids a division by zero.
        if (character.sprite is { } s && s.size.Y > 0)
            character.transform.localScale = new Vector3(target / s.size.Y, target / s.size.Y, 1);
        if (OnlineSession.platform is { useAvatar: true, localUserID: { } id } )
        {
            PlayerAvatarManager.In(world).getAvatarImage(OnlineSession.platform.uid ?? id, sprite =>
            {
                // The picture may arrive after the lobby was left, or not at all; in both cases
                // nothing is switched.
                if (sprite is null || gameObject is null)
                    return;
                character.gameObject.setActive(false);
                avatarImage.gameObject.setActive(true);
                avatarImage.setFixedTexture(sprite);
            });
        }
    }
}
