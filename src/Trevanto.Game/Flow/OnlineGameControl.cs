using Trevanto.Engine.Logging;
using Trevanto.Engine.Tweening;
using Trevanto.Formats.Online;
using Trevanto.Game.App;
using Trevanto.Model;
using Trevanto.Model.Flow;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Shared.Matches;

namespace Trevanto.Game.Flow;

/// <summary>
/// Runs an online match on the classic table: the recorded turns of the other participants are replayed step by
/// step through the one road of moves (the computer hand shows each at move speed), the local user plays the own
/// seat by hand, and each own turn is written to the server when its switch is done. A refused write (someone
/// else changed the match) reloads the match and starts again from the stored state, so the local move never
/// lands on a stale one. At the end the match is finished (the last move was made here) or acknowledged.
/// </summary>
public class OnlineGameControl : ClassicControl
{
    public const string kOnlineSceneName = OnlineGame.kOnlineSceneName;

    private TrPlayer? _writer;
    private bool _replaying;
    private bool _stepScheduled;
    private bool _ended;

    public override string sceneName => kOnlineSceneName;

    public override bool shouldPersistState => false;

    /// <summary>The online manager the writes go through.</summary>
    public OnlineManagerPlatform? online { get; set; }

    /// <summary>The match on the table; null before <see cref="startMatch"/>.</summary>
    public OnlineMatchFlow? match { get; private set; }

    /// <summary>The chat message sent with the next own turn.</summary>
    public string? pendingChat { get; set; }

    public int turnsWritten { get; private set; }

    public int conflicts { get; private set; }

    /// <summary>Stored tables the replay did not reach: the table stayed at the last verified state and the player was told.</summary>
    public int refusedStates { get; private set; }

    /// <summary>A write waiting for the server (shown to the player while it waits).</summary>
    public bool isWriting { get; private set; }

    /// <summary>How the end of the match was written: finished here, or acknowledged; null before the end.</summary>
    public CallResult? endWritten { get; private set; }

    /// <summary>Raised on the main thread after every write of the match with its result.</summary>
    public event Action<CallResult>? written;

    /// <summary>Shown while the server's calls wait for it.</summary>
    public Online.ConnectionNotice? connectionNotice { get; private set; }

    /// <summary>
    /// The computer plays the local seat's turns (a demonstration or a test drive); a seat of another participant is
    /// never played here, whatever its stored guest says.
    /// </summary>
    public bool computerStandsIn
    {
        get => _standIn;
        set
        {
            _standIn = value;
            if (value && isMyTurn && !isAnimating && !_replaying && !_stepScheduled)
                checkForComputerMove();
        }
    }

    private bool _standIn;

    protected override bool isComputerSeat(TrPlayer p) =>
        flow is OnlineGame g && g.isLocal(p) && (_standIn || base.isComputerSeat(p));

    public bool isMyTurn => match is { isMyTurn: true } && !isWriting && !isSwitchingPlayer && !_endedEarly;

    /// <summary>While the chat is open its keys and touches are the chat's: the table takes none.</summary>
    public override bool canManipulateCards => base.canManipulateCards && Online.ChatManager.In(world) is not { holdsKeys: true };

    protected override GameFlow createFlow(List<TrPlayer> players, ulong seed) =>
        new OnlineGame(players, new SeededRandomSource(seed), context.log);

    public override void awake()
    {
        base.awake();
        stepCompleted += onStepCompleted;
    }

    // A match is started by the one who opens it (startMatch), never dealt or continued from a saved game
    // here; opened from the lobby, the scene record carries its state.
    public override void start()
    {
        online ??= Online.OnlineSession.platform;
        if (online is { } o)
        {
            // News of the match on the table reload it here instead of raising a banner for it.
            o.shownMatchId = () => match?.state.platform?.matchId;
            o.shownMatchChanged += onShownMatchChanged;
            connectionNotice = Online.ConnectionNotice.Create(world, transform, o);
            connectionNotice.reconnected += () =>
            {
                if (!isWriting)
                    _ = reload();
            };
        }
        Online.OnlineSession.otherMatchArrived += onOtherMatch;
        if (Shell.TransitionManager.Existing?.sceneInfo is { turnBasedGameState: { } state } si && match is null)
        {
            if (tellIfEndedEarly(statusOf(state)))
                return;
            _openingReplay = true;
            if (!startMatch(state, gm.newGameSeed()))
                context.navigation.loadScene(Shell.ShellScenes.kOnlineSelection);
            else
                Tweens.delayedCall(gameObject, OnlineMatchCounts.kDelay, () => countMatches(si.numberOfRunningMatches, si.numberOfOtherRelevantMatches));
        }
    }

    /// <summary>Puts the match of <paramref name="state"/> on the table and replays what the others did since.</summary>
    public bool startMatch(TurnBasedGameState state, ulong seed)
    {
        OnlineMatchFlow? m = OnlineMatchFlow.Start(state, context.log, seed, replayNow: false);
        if (m is null)
        {
            Log.warning("Online match cannot be started from its state");
            return false;
        }
        m.setPlayerToMyParticipant();
        match = m;
        _writer = null;
        _ended = false;
        dressLocalSeat();
        checkAvatars(state);
        nameSeats();
        startPrepared(m.game);
        scheduleReplay();
        return true;
    }

    /// <summary>A newer state of the match arrived (push message or reload): its turns are replayed in turn.</summary>
    public void receive(TurnBasedGameState newer)
    {
        if (match is null || tellIfEndedEarly(statusOf(newer)) || isWriting)
            return;
        _openingReplay = false;
        match.receive(newer);
        checkAvatars(newer);
        nameSeats();
        scheduleReplay();
    }

    public override void onDestroy()
    {
        if (online is { } o)
        {
            o.shownMatchChanged -= onShownMatchChanged;
            o.shownMatchId = () => null;
        }
        Online.OnlineSession.otherMatchArrived -= onOtherMatch;
        base.onDestroy();
    }

    // Push news arrive on the stream's thread.
    private void onShownMatchChanged(TBGS_MatchFB changed) => world.mainThread.enqueue(() =>
    {
        if (!gameObject.isDestroyed && match?.state.platform?.matchId == changed.id && !tellIfEndedEarly(changed.matchStatus))
            _ = reload();
    });

    /// <summary>Reads the match again and replays what changed.</summary>
    public async Task reload()
    {
        if (match is null || online is null)
            return;
        TurnBasedGameState newer = await online.loadMatch(match.state);
        world.mainThread.enqueue(() => receive(newer));
    }

    /// <summary>Replayed up to a free seat the local user joined: it becomes the user's, whose turn it now is.</summary>
    private void takeFreeSeat()
    {
        if (match is not { isMyTurn: false, isGameOver: false } m || !string.IsNullOrEmpty(m.game.currentPlayer.matchID) || !m.setPlayerToMyParticipant())
            return;
        Log.info("Converting free player slot to my player");
        dressLocalSeat();
        if (_standIn && !isAnimating && !isSwitchingPlayer)
            checkForComputerMove();
    }

    /// <summary>
    /// The local seat wears the player's online character (country and gender; the name stays the multiplayer name)
    /// and the hash of the player's picture address, so that other devices notice a new picture.
    /// </summary>
    private void dressLocalSeat()
    {
        if (match?.game is not { } g)
            return;
        var me = gm.onlineGuest;
        g.dressLocalSeat(me?.country ?? CountryType.None, me?.gender ?? GenderType.None, online?.avatarUrlHash);
    }

    /// <summary>Each seat of a participant is called by the participant's name in the match record, as soon as the record lists it.</summary>
    private void nameSeats()
    {
        if (match is not { match: { } record, game: { } g })
            return;
        g.nameSeats(id => record.GetParticipant(id)?.DisplayName);
        // A replayed turn may also have brought a seat's player (taken from the stored state): the boards follow.
        refreshBoards();
    }

    /// <summary>A picture cached for another participant whose record names a different address is dropped (fetched anew when shown).</summary>
    private void checkAvatars(TurnBasedGameState state)
    {
        foreach (TrPlayer p in state.currentPlayers ?? [])
        {
            if (p is { matchID.Length: > 0, storedAvatarUrlHash: not 0 } && p.matchID != online?.uid)
                Online.PlayerAvatarManager.In(world).checkCacheValidity(p.matchID!, p.storedAvatarUrlHash);
        }
    }

    // ---- Replaying the others ----

    private void onStepCompleted()
    {
        nameSeats();
        afterStep();
        if (_writer is not null && !isSwitchingPlayer && flow?.currentPlayer != _writer)
        {
            TrPlayer writer = _writer;
            _writer = null;
            writeTurn(writer);
            return;
        }
        if (_replaying)
            scheduleReplay();
    }

    private void scheduleReplay()
    {
        if (match is null || _stepScheduled || isGameOver || _endedEarly)
            return;
        if (!match.isBehind)
        {
            // A replay must end on the very table its writer stored.
            bool replayed = _replaying;
            _replaying = false;
            if (replayed && match.state.newestState is { } n && n.globalMoveCount == match.game.globalMoveCount && !match.reachedNewestState())
                refuseStoredTable("the table after the recorded steps differs from the stored one: " + match.newestDifference());
            takeFreeSeat();
            replayDone();
            return;
        }
        if (!_replaying)
        {
            if (_openingReplay)
                skipMoveButton?.gameObject.setActive(true);
            setMultiButton(false);
        }
        _replaying = true;
        _stepScheduled = true;
        Tweens.delayedCall(gameObject, kComputerThinkTime * moveSpeed, replayStep);
    }

    private void replayStep()
    {
        _stepScheduled = false;
        if (match is null || isGameOver || _endedEarly || !_replaying)
            return;
        if (isAnimating || isSwitchingPlayer || blockNewMove || (flow is ClassicGame g && g.isTurnOver()))
        {
            // The step before is still shown, or the turn is over and about to pass: the step completion (or the
            // switch) schedules the next one. A step taken now would add to a turn its writer had ended.
            return;
        }
        if (match.nextReplayStep() is not { } step)
        {
            refuseStoredTable("no recorded steps for move " + match.game.globalMoveCount);
            return;
        }
        if (computerHand is { } hand && step.kind is not (MoveKind.FinishMove or MoveKind.UseHelp))
        {
            // The hand only shows the step; at its touch (or if it gives up) the recorded step is applied once.
            bool handed = false;
            int epoch = _replayEpoch;
            _stepScheduled = true;
            void touch()
            {
                if (handed || epoch != _replayEpoch)
                    return;
                handed = true;
                _stepScheduled = false;
                applyReplayed(step);
            }
            hand.perform(step, touch, touch);
            return;
        }
        applyReplayed(step);
    }

    private void applyReplayed(Move step)
    {
        if (match is null || isGameOver)
            return;
        FlowResult r = apply(step);
        if (!r.accepted && !animator.hasEvents)
        {
            Log.warning("Replayed step refused: " + step);
            refuseStoredTable(TurnReplay.Describe(step, r));
        }
    }

    /// <summary>
    /// The stored table does not follow from its recorded steps: the table goes back to the last state this device
    /// verified, and the player is told and may read the match again.
    /// </summary>
    private void refuseStoredTable(string why)
    {
        if (match is null)
            return;
        refusedStates++;
        _replaying = false;
        // A step the hand is still showing belongs to the table that goes.
        _replayEpoch++;
        _stepScheduled = false;
        match.refuse(why);
        dressLocalSeat();
        startPrepared(match.game);
        askAfterRefusal();
    }

    private void askAfterRefusal()
    {
        if (!context.isAlertOpen)
            Dialogs.ModalAlert.Ask(Localization.Language.Text("matchStateRefused"), () => _ = reload(),
                () => context.navigation.loadScene(Shell.ShellScenes.kOnlineSelection));
    }

    /// <summary>
    /// The skip: the recorded turns are replayed at once through the rules, without the hand; the table ends at the
    /// newest stored state only when the rules reach it (a state they do not reproduce is refused as above).
    /// </summary>
    private void takeStoredTable()
    {
        if (match is null)
            return;
        _replaying = false;
        _replayEpoch++;
        _stepScheduled = false;
        TurnBasedGameState state = match.state;
        state.startMove = -1;
        OnlineMatchFlow? m = OnlineMatchFlow.Start(state, context.log, 1);
        if (m is null)
            return;
        match = m;
        dressLocalSeat();
        startPrepared(m.game);
        if (m.refusal is not null)
        {
            refusedStates++;
            askAfterRefusal();
        }
    }

    // ---- The own turn ----

    protected override void turnOver()
    {
        if (flow is OnlineGame g && !_replaying && g.isLocal(g.currentPlayer))
            _writer = g.currentPlayer;
        base.turnOver();
    }

    private void writeTurn(TrPlayer writer)
    {
        if (match is null || online is null)
            return;
        dressLocalSeat();
        string? next = match.storeHandedOver(writer, pendingChat);
        pendingChat = null;
        if (next is null)
            return;
        if (writer.moveCount <= 1)
            showNote(nextPlayerHints);
        sendTurn(match, next);
    }

    private void sendTurn(OnlineMatchFlow m, string next)
    {
        isWriting = true;
        var online = this.online!;
        _ = Task.Run(async () =>
        {
            CallResult r = await online.passTurn(m.state, next);
            TurnBasedGameState? newer = r == CallResult.Conflict ? await online.loadMatch(m.state, afterConflict: true) : null;
            world.mainThread.enqueue(() => afterWrite(m, r, newer, next));
        });
    }

    private void afterWrite(OnlineMatchFlow m, CallResult r, TurnBasedGameState? newer, string next)
    {
        isWriting = false;
        if (m == match && !gameObject.isDestroyed)
        {
            TBMatchStatus stored = r == CallResult.Ended ? (TurnBasedFB.EndedEarly(statusOf(m.state)) ? statusOf(m.state) : TBMatchStatus.Deleted)
                : newer is not null ? statusOf(newer) : TBMatchStatus.Unknown;
            if (tellIfEndedEarly(stored))
            {
                written?.Invoke(r);
                return;
            }
        }
        if (r == CallResult.Failed && m == match && !gameObject.isDestroyed)
        {
            // Sent again on the player's word; going back keeps the turn, sent in the background once the server answers.
            Log.warning("Turn not sent, the server stayed unreachable");
            var o = online!;
            Dialogs.ModalAlert.Ask(Localization.Language.Text("turnNotSent"), () => sendTurn(m, next), () =>
            {
                o.passTurnLater(m.state, next);
                context.navigation.loadScene(Shell.ShellScenes.kOnlineSelection);
            });
        }
        if (r == CallResult.Ok)
            turnsWritten++;
        else if (r == CallResult.Conflict && newer is not null && m == match)
        {
            conflicts++;
            Log.warning("Turn not written, the match was changed elsewhere: showing the stored state");
            startMatch(newer, 1);
        }
        written?.Invoke(r);
    }

    // ---- Around the table: skip, notes, the two-faced button, unseen chat, match counts ----

    public const string kTenMatchesAchievement = "achievement_multitasking";

    /// <summary>Running matches from which the achievement of many matches at once is reported.</summary>
    public const int kManyMatches = OnlineMatchCounts.kMultitaskingMatches;

    /// <summary>Seconds a move waits for its cards before the note about drawing them shows.</summary>
    public const float kFinishedMoveDelay = 3f;

    public Display.MultiButton? multiButton { get; set; }

    public Display.JumpButton? skipMoveButton { get; set; }

    public Display.StickyNote? nextPlayerHints { get; set; }

    public Display.StickyNote? finishedMoveHint { get; set; }

    /// <summary>Another match or an invitation needs the user: the match-list face wears a badge. Once set it stays set.</summary>
    public bool relevantMatchesAvailable { get; private set; }

    /// <summary>The match counts the scene started with (running, needing the user), once known.</summary>
    public (int running, int relevant)? matchCounts { get; private set; }

    private bool _openingReplay;
    private int _replayEpoch;
    private bool _finishedMoveCheck;
    private bool _chatShown;

    /// <summary>The replay of a match opened from the lobby jumps to the newest state.</summary>
    public void forceGameState()
    {
        if (match is null || !_replaying || _endedEarly || Shell.TransitionManager.Existing?.isTransitioning == true)
            return;
        Log.info("Skipping moves (OnlineGame)");
        skipMoveButton?.gameObject.setActive(false);
        Online.NotificationBanner.RemoveNotification();
        computerHand?.stopHand();
        computerHand?.resetHand();
        takeStoredTable();
        takeFreeSeat();
        replayDone();
        if (match is { isGameOver: true })
            gameOver();
    }

    private void replayDone()
    {
        _openingReplay = false;
        skipMoveButton?.gameObject.setActive(false);
        nameSeats();
        afterStep();
    }

    /// <summary>After every step: the button's face, the note about drawing cards, the chat not yet read at the start of the own turn.</summary>
    private void afterStep()
    {
        if (match is null || _endedEarly)
            return;
        bool mine = isMyTurn && !_replaying;
        setMultiButton(mine);
        if (mine)
            nextPlayerHints?.gameObject.setActive(false);
        else if (!isSwitchingPlayer)
            _chatShown = false;
        if (!moveFinishedButNotToppedUpCards)
            finishedMoveHint?.gameObject.setActive(false);
        else if (!_finishedMoveCheck)
        {
            _finishedMoveCheck = true;
            Tweens.delayedCall(gameObject, kFinishedMoveDelay, () =>
            {
                _finishedMoveCheck = false;
                if (moveFinishedButNotToppedUpCards)
                    showNote(finishedMoveHint);
            });
        }
        if (mine && !_chatShown && match.state.playerMessages is { Count: > 0 } msgs && match.game.currentPlayer.lastSeenMessageCount < msgs[^1].messageCount)
        {
            _chatShown = true;
            Tweens.delayedCall(gameObject, 0.3f, openUnseenChat);
        }
    }

    /// <summary>The own move is complete (a guest at the bar, or two cards) and waits for the hand to be refilled.</summary>
    public bool moveFinishedButNotToppedUpCards =>
        !isSwitchingPlayer && !_replaying && flow is OnlineGame g && g.isLocal(g.currentPlayer)
        && ((g.currentPlayer.status & PlayerStatus.Bar) != 0 || g.currentPlayer.playedCardsInMove == 2) && g.currentPlayer.hand.Contains((byte)0);

    private static void showNote(Display.StickyNote? note)
    {
        if (note is null || note.gameObject.activeSelf)
            return;
        note.gameObject.setActive(true);
        note.setAlpha(0f);
        note.fade(true, 0f);
    }

    private void setMultiButton(bool mine)
    {
        if (multiButton is null)
            return;
        if (mine)
            multiButton.setType(Display.MultiButton.ButtonType.Chat, !string.IsNullOrEmpty(pendingChat));
        else
            multiButton.setType(Display.MultiButton.ButtonType.MatchList, relevantMatchesAvailable);
    }

    /// <summary>Messages the player has not read open at the start of the own turn; reading them moves the seen counter.</summary>
    private void openUnseenChat()
    {
        if (match is null || !isMyTurn || _endedEarly || match.state.playerMessages is not { Count: > 0 } msgs)
            return;
        TrPlayer me = match.game.currentPlayer;
        Online.ChatManager.ShowChat(msgs, pendingChat ?? "", text =>
        {
            pendingChat = string.IsNullOrWhiteSpace(text) ? null : text;
            me.lastSeenMessageCount = msgs[^1].messageCount;
            me.lastSeenMessageTime = Trevanto.Engine.Helpers.Helper.UnixUTCSecondsNow();
            setMultiButton(isMyTurn && !_replaying);
        }, match.game.players);
    }

    /// <summary>The chat face: the messages, with the own pending message on the own turn.</summary>
    public void showChatMessages()
    {
        if (isSwitchingPlayer || match is null)
            return;
        bool mine = isMyTurn;
        Online.ChatManager.ShowChat(match.state.playerMessages, mine ? pendingChat ?? "" : null, text =>
        {
            if (mine && isMyTurn)
                pendingChat = string.IsNullOrWhiteSpace(text) ? null : text;
            setMultiButton(isMyTurn && !_replaying);
        }, match.game.players);
    }

    /// <summary>The counts the lobby handed over, or counted now with this match left out.</summary>
    private void countMatches(int running, int relevant)
    {
        if (_endedEarly || gameObject.isDestroyed)
            return;
        if (relevant >= 0)
        {
            Log.info("Using match count from selection list!");
            checkMatches(running, relevant);
            return;
        }
        if (online is not { } o)
            return;
        string? id = match?.state.platform?.matchId;
        _ = Task.Run(async () =>
        {
            (int r, int n) = await o.countNumberOfRelevantMatchesAndInvitations(id);
            world.mainThread.enqueue(() =>
            {
                if (!gameObject.isDestroyed && !_endedEarly)
                    checkMatches(r, n);
            });
        });
    }

    /// <summary>The badge when other matches need the user; the achievement from ten running matches on.</summary>
    public void checkMatches(int openMatches, int totalRelevantMatches)
    {
        matchCounts = (openMatches, totalRelevantMatches);
        if (totalRelevantMatches >= 1)
            world.mainThread.enqueue(numberOfRelevantMatchesChanged);
        // The achievement waits in the pending reports until the player is signed in.
        if (context.manager is { } gm)
            OnlineMatchCounts.Check(gm, openMatches, totalRelevantMatches);
    }

    public void numberOfRelevantMatchesChanged()
    {
        if (_endedEarly || gameObject.isDestroyed)
            return;
        Log.info("Number of relevant matches changed");
        relevantMatchesAvailable = true;
        setMultiButton(isMyTurn && !_replaying);
    }

    // News of another match (main thread): an invitation, a turn or an end that needs the user.
    private void onOtherMatch(TBGS_MatchFB other, string? bannerKey)
    {
        if (bannerKey is not null && other.id != match?.state.platform?.matchId)
            numberOfRelevantMatchesChanged();
    }

    // ---- Ended without the user ----

    private bool _endedEarly;

    /// <summary>The match was cancelled, expired or deleted while it was shown; the player has been told.</summary>
    public bool endedEarly => _endedEarly;

    private static TBMatchStatus statusOf(TurnBasedGameState state) =>
        (state.platform as TBGS_Platform)?.match?.matchStatus ?? TBMatchStatus.Unknown;

    /// <summary>
    /// A match that ended without the user is told once ("gameEndedPrematurely"; an expired one says why) and left
    /// for the lobby; the table takes no further move and nothing is written.
    /// </summary>
    private bool tellIfEndedEarly(TBMatchStatus status)
    {
        if (!TurnBasedFB.EndedEarly(status))
            return false;
        if (_endedEarly)
            return true;
        _endedEarly = true;
        blockNewMove = true;
        _replaying = false;
        _writer = null;
        computerHand?.stopHand();
        computerHand?.resetHand();
        Log.info("Game ended prematurely: " + status + " " + match?.state.platform?.matchId);
        string key = status == TBMatchStatus.Expired ? "gameEndedPrematurelyExt" : "gameEndedPrematurely";
        Dialogs.ModalAlert.Tell(Localization.Language.Text(key), backToMatchSelection);
        return true;
    }

    private bool _backToMatchSelectionCalled;

    /// <summary>Leaves for the lobby, once.</summary>
    public void backToMatchSelection()
    {
        if (_backToMatchSelectionCalled)
            return;
        _backToMatchSelectionCalled = true;
        computerHand?.stopHand();
        computerHand?.resetHand();
        context.navigation.loadScene(Shell.ShellScenes.kOnlineSelection, 0.5f);
    }

    // ---- Leaving ----

    /// <summary>Leaving asks first only when a move of the local player has begun (it is lost); else it leaves at once.</summary>
    public override void askCancelGame()
    {
        if (context.isAlertOpen)
            return;
        if (isSwitchingPlayer)
        {
            Tweens.delayedCall(gameObject, 0.1f, askCancelGame);
            return;
        }
        TrPlayer? p = flow?.currentPlayer;
        bool begun = p is not null && flow is OnlineGame g && g.isLocal(p) && !_replaying
            && ((p.status & PlayerStatus.Bar) != 0 || p.playedCardsInMove > 0);
        if (!begun)
            cancelGame();
        else
            Dialogs.ModalAlert.Ask(Localization.Language.Text("askLeaveOnlineGame"), cancelGame, null);
    }

    /// <summary>
    /// Leaves the match: a seat taken by automatching in this very turn is given back, a match nobody has joined yet
    /// is cancelled; otherwise the match stays as stored at the last handed-over turn.
    /// </summary>
    public override void cancelGame()
    {
        blockNewMove = true;
        computerHand?.stopHand();
        computerHand?.resetHand();
        TrPlayer? p = flow?.currentPlayer;
        Log.info("Cancelling for " + p + ", justAutomatched: " + (p?.justAutomatched == true));
        Online.PlayerAvatarManager.In(world).saveCacheMetadata();
        if (p is not null && match is { } m && online is { } o && flow is OnlineGame g && g.isLocal(p) && !isWriting)
        {
            if (p.justAutomatched)
            {
                m.state.removeMe();
                leaveWith(() => o.leaveInitialTurn(m.state), "Successfully bailed out of assigned automatch slot", "Failed to bail out of automatch slot");
                return;
            }
            if (!g.players.Any(q => q != p && !string.IsNullOrEmpty(q.matchID)))
            {
                leaveWith(() => o.cancelMatch(m.state), "Successfully deleted just created game", "Failed to delete just created game");
                return;
            }
        }
        context.navigation.loadScene(Shell.ShellScenes.kMain);
    }

    private void leaveWith(Func<Task<CallResult>> call, string ok, string failed)
    {
        isWriting = true;
        _ = Task.Run(async () =>
        {
            CallResult r = await call();
            world.mainThread.enqueue(() =>
            {
                isWriting = false;
                if (r == CallResult.Ok)
                {
                    Log.info(ok);
                    context.navigation.loadScene(Shell.ShellScenes.kOnlineSelection);
                }
                else
                {
                    Log.warning(failed);
                    Dialogs.ModalAlert.Tell(Localization.Language.Text("oops"), () => context.navigation.loadScene(Shell.ShellScenes.kMain));
                }
            });
        });
    }

    // ---- End ----

    public override void gameOver()
    {
        if (_ended)
            return;
        _ended = true;
        var m = match;
        var mgr = online;
        if (m is not null && mgr is not null)
        {
            bool lastMoveHere = !_replaying && m.game.isLocal(m.game.currentPlayer) && m.match?.matchStatus != TBMatchStatus.Ended;
            if (lastMoveHere)
            {
                dressLocalSeat();
                m.handOver(pendingChat);
            }
            isWriting = true;
            var end = Task.Run(async () =>
            {
                CallResult r = lastMoveHere ? await mgr.FinishMatch(m.state) : await mgr.AcknowledgeFinishedMatch(m.state);
                Log.info((lastMoveHere ? "Finished match " : "Acknowledged finalized match ") + m.state.platform?.matchId + ": " + r);
                world.mainThread.enqueue(() =>
                {
                    isWriting = false;
                    endWritten = r;
                    written?.Invoke(r);
                });
                return r;
            });
            Online.OnlineParade.pendingEnd = end;
            Online.OnlineParade.pendingEndIsFinish = lastMoveHere;
        }
        _replaying = false;
        base.gameOver();
    }

    protected override TurnBasedGameState? paradeMatch => match?.state;

    /// <summary>The placements of the ended match.</summary>
    public MatchOutcome? outcome => match?.game is { isGameOver: true } g ? OnlineManagerPlatform.outcomeOf(g.players) : null;
}
