/*
 * Shows a ranked score board as an overlay that fetches its rows in pages while the player
 * scrolls. Open builds the objects through Create, registers the overlay as the world's current
 * one and loads the first page once the frame has grown to full size. The mode and scope buttons
 * start over through loadInitialScores, while scrolling near the end appends through
 * loadMoreScores; both hand their rows to createEntries. They share isLoading, which turns away a
 * load started by a button or by scrolling while one runs, and noMoreEntries, which stops paging.
 * Closing shrinks the frame and then destroys the object.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Online.Platform;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>Which players a global board shows.</summary>
public enum ScoreScope
{
    /// <summary>
    /// The values double as indexes into the scope buttons, and Create casts its loop counter to
    /// this type, so they must stay 0 and 1 in button order.
    /// </summary>
    Global = 0,
    FriendsOnly = 1,
}

/// <summary>One row of the global scores.</summary>
public sealed class GlobalScoresEntry : Component
{
    public TextMesh playerName { get; set; } = null!;
    public TextMesh playerScore { get; set; } = null!;
    public TextMesh playerRank { get; set; } = null!;
    public FixedSizeSprite playerAvatar { get; set; } = null!;

    public void clear()
    {
        playerName.text = "---";
        playerRank.text = "";
        playerScore.text = "";
    }

    /// <summary>
    /// The rank is written the same in every culture, the score with the digit groups of the
    /// current one: rank 3 and score 12345 give "3." and, in US English, "12,345". A null avatar
    /// keeps the picture already shown, which lets createEntries deliver it later.
    /// </summary>
    public void set(string name, long rank, long score, Sprite? avatar)
    {
        playerName.text = name;
        playerRank.text = rank.ToString(CultureInfo.InvariantCulture) + ".";
        playerScore.text = score.ToString("N0", CultureInfo.CurrentCulture);
        if (avatar is not null)
            playerAvatar.setFixedTexture(avatar);
    }
}

/// <summary>
/// The overlay of a global board, 25 rows at a time, with the player's own rank. "Friends" are the
/// players one has played matches with (the previous participants).
/// </summary>
public sealed class GlobalScores : Component
{
    /// <summary>
    /// Rows asked for per page. A global page that comes back shorter is taken as the last one, so
    /// a server limit below this number would end paging early.
    /// </summary>
    public const int kChunkSize = 25;
    public const float kRowHeight = 1.15f;

    private readonly List<GlobalScoresEntry> _rows = new();
    private readonly JumpButton[] _modes = new JumpButton[4];
    private readonly JumpButton[] _scopes = new JumpButton[2];
    private bool _isLoading;

    /// <summary>
    /// The position is the mode number that onMode receives, so a change of order here needs the
    /// same change to modeKeys in Create.
    /// </summary>
    public static readonly string[] boards = ["leaderboard_game_index", "leaderboard_classic_game", "leaderboard_time_game", "leaderboard_solitaire_game"];

    public GameObject frame { get; set; } = null!;
    public ScrollList scrollableArea { get; set; } = null!;
    public TextMesh notFoundLabel { get; set; } = null!;
    public TextMesh playerName { get; set; } = null!;
    public TextMesh playerRank { get; set; } = null!;
    public TextMesh playerScore { get; set; } = null!;
    public BusyIndicator busyIndicator { get; set; } = null!;
    public SpriteRenderer dimSprite { get; set; } = null!;

    public string currentBoard { get; private set; } = boards[0];
    public ScoreScope currentScope { get; private set; }
    public int currentNumEntries { get; private set; }
    public long total { get; private set; }
    /// <summary>
    /// Starts true so that scrolling before the first page has arrived asks for nothing.
    /// </summary>
    public bool noMoreEntries { get; private set; } = true;
    public IReadOnlyList<GlobalScoresEntry> rows => _rows;

    /// <summary>Loads made (tests).</summary>
    public int loads { get; private set; }

    private static readonly WorldLocal<GlobalScores> _current = new();

    public static GlobalScores? Current => _current.current;

    public bool isLoading
    {
        get => _isLoading;
        // Turning this on also disables the mode and scope buttons, and turning it off enables
        // them again. The null check covers places in the arrays that Create has not filled yet.
        private set
        {
            _isLoading = value;
            foreach (var b in _modes.Concat(_scopes))
                b?.enableButton(!value);
        }
    }

    public static GlobalScores Open(World world)
    {
        var g = Create(world);
        g.transform.position = new Vector3(0, 0, -4f);
        g.open();
        return g;
    }

    public override void start()
    {
        playerName.text = OnlineSession.platform?.multiplayerName ?? "";
        playerRank.text = "---";
        playerScore.text = "";
        notFoundLabel.gameObject.setActive(false);
        scrollableArea.scrolled += onScroll;
    }

    public override void onDestroy()
    {
        // If another overlay has been opened in this world meanwhile, its registration stays.
        if (_current.get(world) == this)
            _current.set(world, null);
    }

    public void open()
    {
        _current.set(world, this);
        frame.transform.localScale = new Vector3(0, 0, 1);
        select(0, 0);
        Tweens.alpha(dimSprite, 0.75f, 0.5f, 0f);
        Tweens.scale(frame, Vector3.One, 1f).setEase(Ease.OutBounce).setOnComplete(() => _ = loadInitialScores(boards[0], ScoreScope.Global));
    }

    public void close() => closeGlobalScores(null);

    /// <summary>
    /// Runs finishAction after the half-second shrink but before the object is destroyed, so the
    /// action can still use the overlay. The list is emptied first, which also stops paging.
    /// </summary>
    public void closeGlobalScores(Action? finishAction)
    {
        clearList();
        Tweens.alpha(dimSprite, 0f, 0.4f);
        Tweens.scale(frame, new Vector3(0, 0, 1), 0.5f).setOnComplete(() =>
        {
            finishAction?.Invoke();
            GameObject.Destroy(gameObject);
        });
    }

    private void select(int mode, int scope)
    {
        for (int i = 0; i < 4; i++)
        {
            _modes[i].isToggle = true;
            _modes[i].isOn = i == mode;
        }
        for (int i = 0; i < 2; i++)
        {
            _scopes[i].isToggle = true;
            _scopes[i].isOn = i == scope;
        }
    }

    public void onMode(int mode)
    {
        if (isLoading)
            return;
        select(mode, (int)currentScope);
        _ = loadInitialScores(boards[mode], currentScope);
    }

    public void onScope(ScoreScope scope)
    {
        if (isLoading)
            return;
        // The mode button is found from the board id; an id that is not in boards gives -1 and
        // leaves no mode button on.
        select(Array.IndexOf(boards, currentBoard), (int)scope);
        _ = loadInitialScores(currentBoard, scope);
    }

    /// <summary>
    /// Participants without an id are skipped and repeated ones collapse in the set; without a
    /// platform the set is empty.
    /// </summary>
    private HashSet<string> friends()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in OnlineSession.platform?.previousParticipants() ?? [])
        {
            if (p.id is { } id)
                set.Add(id);
        }
        return set;
    }

    /// <summary>
    /// Replaces the list with the start of a board. The old rows are cleared before the first
    /// await, so the overlay shows an empty, busy list while the server answers. A missing platform
    /// and a failed page both leave page null and end in the not-found label.
    /// </summary>
    public async Task loadInitialScores(string boardId, ScoreScope scope)
    {
        currentBoard = boardId;
        currentScope = scope;
        isLoading = true;
        busyIndicator.startIndicator();
        clearList();
        notFoundLabel.gameObject.setActive(false);
        loads++;
        var online = OnlineSession.platform;
        ScorePage? page = null;
        (long rank, long score, long total)? mine = null;
        if (online is not null)
        {
            // Global boards come in pages from offset 0; the friends' rows come in one request,
            // chosen by ids and not by an offset.
            page = scope == ScoreScope.Global ? await online.loadScores(boardId, 0, kChunkSize) : await friendsPage(online, boardId);
            // The own rank is asked for separately, since the player may stand far below the first
            // page.
            mine = await online.loadMyScore(boardId);
        }
        busyIndicator.stopIndicator();
        isLoading = false;
        if (page is null)
        {
            Log.warning("Failed to read user score from leaderboard " + boardId);
            noEntries(true);
            return;
        }
        Log.info(string.Format(CultureInfo.InvariantCulture, "Loaded {0} of total {1} entries", page.rows.Count, page.total));
        total = page.total;
        if (mine is { } m)
        {
            playerRank.text = string.Format(CultureInfo.InvariantCulture, "{0}./{1}", m.rank, m.total);
            playerScore.text = m.score.ToString("N0", CultureInfo.CurrentCulture);
        }
        else
        {
            playerRank.text = "---";
            playerScore.text = "";
        }
        currentNumEntries = createEntries(page.rows, 0);
        // Set only after the rows are made: until then the flag is still true from clearList, so
        // the scroll to the top inside createEntries can't start another page. On a global board
        // 25 rows of 60 leave more to load; 18 rows, or 25 of 25, do not.
        noMoreEntries = scope == ScoreScope.FriendsOnly || currentNumEntries < kChunkSize || currentNumEntries >= total;
        noEntries(currentNumEntries == 0);
    }

    // The board's rows of the players one has played with, known by their user ids, and the player's own.
    private async Task<ScorePage?> friendsPage(OnlineManagerPlatform online, string boardId)
    {
        var ids = friends();
        if (online.uid is { } me)
            ids.Add(me);
        return await online.loadScoresOf(boardId, ids);
    }

    /// <summary>
    /// Asks for more when fewer than five rows remain below the view. With 25 rows the content is
    /// 28.75 long and the limit 23, so a view 10 long triggers beyond offset 13. Further scroll
    /// events past that point are turned away in loadMoreScores while a load runs or the list is
    /// complete.
    /// </summary>
    public void onScroll()
    {
        if (scrollableArea.visibleLength + scrollableArea.offset > scrollableArea.contentLength - 5 * kRowHeight)
        {
            Log.info("Loading more scores");
            _ = loadMoreScores();
        }
    }

    /// <summary>
    /// Appends the next page to the current board. A failed load changes neither the rows nor
    /// noMoreEntries, so a later scroll tries again.
    /// </summary>
    public async Task loadMoreScores()
    {
        if (isLoading || noMoreEntries || OnlineSession.platform is not { } online)
            return;
        isLoading = true;
        busyIndicator.startIndicator();
        // Asks for no more than is left: with 50 of 60 rows shown this is 10. The minimum is taken
        // as long and is at most 25 before the cast.
        int n = (int)Math.Min(kChunkSize, total - currentNumEntries);
        Log.info(string.Format(CultureInfo.InvariantCulture, "Loading {0} more entries, starting from {1}", n, currentNumEntries));
        var page = n > 0 ? await online.loadScores(currentBoard, currentNumEntries, n) : null;
        busyIndicator.stopIndicator();
        isLoading = false;
        if (page is null)
            return;
        int made = createEntries(page.rows, currentNumEntries);
        currentNumEntries += made;
        noMoreEntries = made < kChunkSize || currentNumEntries >= total;
    }

    /// <summary>
    /// Adds rows below those already there and returns how many. The argument first must equal the
    /// number of rows present, as it places the new ones; 0 marks a fresh list and scrolls to the
    /// top. After 25 rows are added to 25, the content length is 50 x 1.15 = 57.5.
    /// </summary>
    private int createEntries(IReadOnlyList<ScoreRow> list, int first)
    {
        int k = 0;
        foreach (var s in list)
        {
            var row = makeRow(first + k);
            row.clear();
            row.set(s.displayName, s.rank, s.score, null);
            if (s.playerId.Length > 0)
            {
                // Pictures are kept by user id; the board gives the game-service id, which the tree knows as a user too.
                PlayerAvatarManager.In(world).getAvatarImage(s.playerId, sprite =>
                {
                    // The picture may arrive after the row is gone, for example when the board was
                    // switched, so the row is checked first. The variable row is declared inside
                    // the loop, so each callback keeps its own.
                    if (sprite is not null && row.gameObject is { isDestroyed: false })
                        row.playerAvatar.setFixedTexture(sprite);
                });
            }
            _rows.Add(row);
            k++;
        }
        scrollableArea.contentLength = _rows.Count * kRowHeight;
        if (first == 0)
            scrollableArea.scrollToTop();
        return k;
    }

    /// <summary>
    /// Rows hang down from the content's origin and are placed by their centres: index 0 sits at y
    /// -0.575, index 1 at -1.725.
    /// </summary>
    private GlobalScoresEntry makeRow(int index)
    {
        float w = scrollableArea.clip.size.X;
        var go = Node(world, "GlobalScoresEntry", scrollableArea.content.transform, new Vector3(0, -kRowHeight * index - kRowHeight / 2f, -0.02f));
        var e = go.addComponent<GlobalScoresEntry>();
        e.playerRank = Text(world, "Rank", go.transform, new Vector3(-w / 2f + 1.6f, 0, -0.01f), 40, kGold, TextAnchor.MiddleRight, SortingLayers.kEffects, 52, Fonts.kSansBold);
        var av = Node(world, "Avatar", go.transform, new Vector3(-w / 2f + 2.4f, 0, -0.01f));
        e.playerAvatar = av.addComponent<FixedSizeSprite>();
        e.playerAvatar.frameSize = 0.95f;
        e.playerName = Text(world, "Name", go.transform, new Vector3(-w / 2f + 3.1f, 0, -0.01f), 40, kCream, TextAnchor.MiddleLeft, SortingLayers.kEffects, 52);
        e.playerName.maxWidth = w - 8f;
        e.playerScore = Text(world, "Score", go.transform, new Vector3(w / 2f - 0.4f, 0, -0.01f), 40, kGold, TextAnchor.MiddleRight, SortingLayers.kEffects, 52, Fonts.kSansBold);
        return e;
    }

    private void clearList()
    {
        // Must come before the scroll to the top: with a content length of 0 the test in onScroll
        // is met, and this flag keeps it from loading a page.
        noMoreEntries = true;
        foreach (var r in _rows)
            GameObject.Destroy(r.gameObject);
        _rows.Clear();
        currentNumEntries = 0;
        scrollableArea.contentLength = 0;
        scrollableArea.scrollToTop();
    }

    private void noEntries(bool none)
    {
        notFoundLabel.gameObject.setActive(none);
        if (none)
        {
            playerRank.text = playerRank.text.Length == 0 ? "---" : playerRank.text;
        }
    }

    public override void update()
    {
        // A back press while an alert is open in this world does not close the overlay.
        if (ModalAlert.In(world) is null && input.backReleased)
            close();
    }

    /// <summary>
    /// Builds the overlay and wires its buttons, but loads nothing. The frame is at most 22 wide
    /// and otherwise keeps one unit of the view free on each side.
    /// </summary>
    public static GlobalScores Create(World world)
    {
        var cam = world.mainCamera;
        var go = Node(world, "GlobalScores", null, Vector3.Zero);
        var g = go.addComponent<GlobalScores>();
        g.dimSprite = Dimmer(world, go.transform, SortingLayers.kEffects, -3.9f);
        g.dimSprite.getComponent<Engine.Physics.BoxCollider>()!.enabled = true;
        g.dimSprite.getComponent<Engine.Physics.BoxCollider>()!.size = new Vector2(cam.viewWidth, cam.viewHeight) / 80f;
        float w = MathF.Min(cam.viewWidth - 2f, 22f), h = cam.viewHeight - 2f;
        g.frame = Node(world, "Frame", go.transform, new Vector3(0, 0, -0.2f));
        Sliced(world, "Panel", "panelWood", g.frame.transform, Vector3.Zero, new Vector2(w, h), SortingLayers.kEffects, 50);
        float top = h / 2f;
        string[] modeKeys = ["gameIndexButton", "classicGameButton", "timeGameButton", "solitaireGameButton"];
        for (int i = 0; i < 4; i++)
        {
            // A copy for each turn of the loop: a lambda that captured i would see 4 once the loop
            // is done.
            int mode = i;
            var b = Button(world, "Mode" + i, "", g.frame.transform, new Vector3((i - 1.5f) * (w - 1f) / 4f, top - 1.2f, -0.05f), () => g.onMode(mode), SortingLayers.kEffects, 53, 1f, Language.Text(modeKeys[i]), new Vector2((w - 1.6f) / 4f, 1.2f));
            b.labelText!.fontSize = 32;
            b.labelText.maxWidth = (w - 2f) / 4f;
            b.jump = false;
            g._modes[i] = b;
        }
        string[] scopeKeys = ["scopeGlobal", "scopeFriends"];
        for (int i = 0; i < 2; i++)
        {
            var scope = (ScoreScope)i;
            var b = Button(world, "Scope" + i, "", g.frame.transform, new Vector3((i - 0.5f) * 5.2f, top - 2.6f, -0.05f), () => g.onScope(scope), SortingLayers.kEffects, 53, 1f, Language.Text(scopeKeys[i]), new Vector2(5f, 1.1f));
            b.labelText!.fontSize = 32;
            b.jump = false;
            g._scopes[i] = b;
        }
        // Of the frame's height, 3.4 units go to the buttons above the list and 3 to the player's
        // own row below it.
        float listH = h - 6.4f;
        var area = Node(world, "List", g.frame.transform, new Vector3(0, top - 3.4f - listH / 2f, -0.05f));
        var clip = area.addComponent<ClipRegion>();
        clip.size = new Vector2(w - 1.6f, listH);
        var list = area.addComponent<ScrollList>();
        list.clip = clip;
        // The content starts at the top edge of the clip, which is why makeRow uses negative y.
        list.content = Node(world, "Content", area.transform, new Vector3(0, listH / 2f, 0));
        g.scrollableArea = list;
        g.notFoundLabel = Text(world, "NotFound", g.frame.transform, new Vector3(0, 0, -0.1f), 44, kCream, TextAnchor.MiddleCenter, SortingLayers.kEffects, 54);
        g.notFoundLabel.text = Language.Text("NoEntries");
        var me = Node(world, "Me", g.frame.transform, new Vector3(0, -h / 2f + 1.5f, -0.05f));
        Sliced(world, "Back", "listEntry", me.transform, Vector3.Zero, new Vector2(w - 1.6f, 1.4f), SortingLayers.kEffects, 51);
        // The own row lies on the light entry: dark text, the numbers in the score red of the hand boards.
        var numbers = new Engine.Maths.Color(0.62f, 0.2f, 0.1f);
        g.playerRank = Text(world, "Rank", me.transform, new Vector3(-w / 2f + 1.2f, 0, -0.01f), 40, numbers, TextAnchor.MiddleLeft, SortingLayers.kEffects, 52, Fonts.kSansBold);
        g.playerName = Text(world, "Name", me.transform, new Vector3(-w / 2f + 5f, 0, -0.01f), 40, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kEffects, 52, Fonts.kSansBold);
        g.playerScore = Text(world, "Score", me.transform, new Vector3(w / 2f - 1.2f, 0, -0.01f), 40, numbers, TextAnchor.MiddleRight, SortingLayers.kEffects, 52, Fonts.kSansBold);
        Button(world, "Close", "cancel", g.frame.transform, new Vector3(w / 2f - 0.6f, h / 2f - 0.6f, -0.1f), g.close, SortingLayers.kEffects, 55, 0.6f);
        g.busyIndicator = BusyIndicator.Create(world, g.frame.transform, new Vector3(0, 0, -0.3f));
        return g;
    }
}
