/*
 * Shows one of four local high-score lists as rows of text below four tabs, with a replay button
 * on rows whose game record is still stored. Build makes the fixed parts and hands them to the
 * component; start then picks a list. A tab click goes through show, which sets the tab states and
 * passes the list to setBoard, and that replaces the rows. The tabs, the top line and the
 * empty-list text must be in place before show runs, since it uses them unchecked.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>The local high scores "Leaderboards": four lists (classic, online, time game, solitaire), the best three in gold.</summary>
public sealed class LeaderboardScene : ShellScreen
{
    public const float kFadeTime = 0.3f;
    private static readonly Engine.Maths.Color _gold = new(240 / 255f, 180 / 255f, 75 / 255f);

    /// <summary>
    /// Row objects of the list on screen, held so that setBoard can destroy them before it builds
    /// the next list.
    /// </summary>
    private readonly List<GameObject> _rows = new();
    private readonly JumpButton[] _tabs = new JumpButton[4];

    public TextMesh noEntriesText { get; set; } = null!;
    public Vector3 toplinePosition { get; set; }

    public List<HighScore>? shownBoard { get; private set; }

    /// <summary>
    /// Starts at -1, which matches no list, so the first show is not mistaken for a repeat.
    /// </summary>
    public int shownIndex { get; private set; } = -1;

    public IReadOnlyList<GameObject> rows => _rows;

    public override string sceneName => ShellScenes.kLeaderboards;

    /// <summary>
    /// guestIndex carries the list number here. A value outside 0 to 3, such as -1, opens the
    /// classic list.
    /// </summary>
    public override void start() => show(info.guestIndex is >= 0 and < 4 ? info.guestIndex : 0);

    public void onClassicGameScores() => show(0);

    public void onOnlineGameScores() => show(1);

    public void onTimeGameScores() => show(2);

    public void onSolitairyScores() => show(3);

    public void onBackToLobby() => go(ShellScenes.kMain);

    public override void onBack() => onBackToLobby();

    // The shown list survives a rebuild (kept in the record's seat index, unused here).
    protected override void keepForResize(SceneInfo si) => si.guestIndex = shownIndex;

    /// <summary>
    /// The numbers must agree with the tab order in Build. An index other than 1, 2 or 3 falls back
    /// to the classic list.
    /// </summary>
    private List<HighScore> listAt(int i) => i switch
    {
        1 => gm.onlineGameScores,
        2 => gm.timeGameScores,
        3 => gm.solitairyScores,
        _ => gm.classicGameScores,
    };

    public void show(int index)
    {
        var list = listAt(index);
        // Asking for the list already on screen stops here, so its rows are not rebuilt and do not
        // fade in again.
        if (shownIndex == index)
            return;
        shownIndex = index;
        for (int i = 0; i < 4; i++)
        {
            // The four tabs work as one group: the loop visits them all, so turning one on turns
            // the other three off.
            _tabs[i].isToggle = true;
            _tabs[i].isOn = i == index;
        }
        setBoard(list);
    }

    private void setBoard(List<HighScore> list)
    {
        foreach (var r in _rows)
            GameObject.Destroy(r);
        // The list must be emptied after the destroy loop, or the next switch would destroy the
        // same rows a second time.
        _rows.Clear();
        shownBoard = list;
        if (list.Count == 0)
        {
            noEntriesText.gameObject.setActive(true);
            Tweens.alpha(noEntriesText, 1f, kFadeTime, 0f);
            return;
        }
        noEntriesText.gameObject.setActive(false);
        var store = gm.recordStore;
        for (int i = 0; i < list.Count; i++)
        {
            int pos = i + 1;
            // Rows hang 1.3 units apart from the top line: entry 0 sits on it, entry 3 lies 3.9
            // below.
            var row = Node(world, "LeaderboardEntry", transform, toplinePosition - new Vector3(0, 1.3f * i, 0));
            // Gold marks the top three only when somebody ranks below them: with three entries no
            // position is gold, with four, positions 1 to 3 are.
            bool eternal = list.Count > 3 && pos < 4;
            var texts = new[]
            {
                Text(world, "Position", row.transform, new Vector3(-8.4f, 0, -0.01f), 48, eternal ? _gold : kCream, TextAnchor.MiddleRight, SortingLayers.kSprites, 6, Fonts.kSansBold),
                Text(world, "Name", row.transform, new Vector3(-7.6f, 0, -0.01f), 48, kCream, TextAnchor.MiddleLeft, SortingLayers.kSprites, 6, Fonts.kSansBold),
                Text(world, "Score", row.transform, new Vector3(2.6f, 0, -0.01f), 48, kGold, TextAnchor.MiddleRight, SortingLayers.kSprites, 6, Fonts.kSansBold),
                Text(world, "Date", row.transform, new Vector3(8.6f, 0, -0.01f), 38, kCream, TextAnchor.MiddleRight, SortingLayers.kSprites, 6),
            };
            texts[0].text = pos.ToString(CultureInfo.InvariantCulture) + ".";
            // Clean gives null when no usable character is left; the row then keeps its place with
            // an empty name.
            texts[1].text = PlayerNames.Clean(list[i].name) ?? "";
            texts[2].text = list[i].score.ToString(CultureInfo.InvariantCulture);
            texts[3].text = FormatDate(list[i].date);
            Sprite(world, "Separator", "progressBar", row.transform, new Vector3(0, -0.65f, 0), SortingLayers.kSprites, 5, 1f).alpha = 0f;
            // An entry whose game record is still kept can be watched again.
            if (list[i].recordPlayedAt != 0 && store.keyOf(list[i].recordPlayedAt) is { } key)
            {
                // The click runs after the loop, when i has already reached list.Count, so the
                // handler captures this copy and not list[i].
                string name = list[i].name;
                Button(world, "Replay", "play", row.transform, new Vector3(9.5f, 0, -0.02f), () => watch(key, name), SortingLayers.kSprites, 20, 0.5f);
            }
            foreach (var t in texts)
                Tweens.alpha(t, 1f, kFadeTime, 0f);
            _rows.Add(row);
        }
    }

    /// <summary>Opens the replay of a stored record; a damaged one is kept aside and told by the store.</summary>
    public void watch(string recordKey, string? name = null)
    {
        // When the store returns no record, nothing opens and the leaderboard stays as it is.
        if (gm.recordStore.load(recordKey) is not { } record)
            return;
        // The entry names the seat its record counts for.
        var names = new string?[record.seats.Count];
        // A negative ownerSeat means no seat gets the entry's name; as an index it would throw.
        if (record.ownerSeat >= 0)
            names[record.ownerSeat] = name;
        Replay.ReplaySession.Open(world, gm, record, ShellScenes.kLeaderboards, names: names);
    }

    /// <summary>The entry's date in the short date-and-time pattern of the interface language.</summary>
    public static string FormatDate(long ticks)
    {
        // The bounds keep the DateTime constructor from throwing on ticks outside its range.
        // MinValue has 0 ticks, so an entry with a zero date shows a blank.
        if (ticks <= DateTime.MinValue.Ticks || ticks >= DateTime.MaxValue.Ticks)
            return "";
        return new DateTime(ticks).ToString("g", Language.culture);
    }

    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "Leaderboards", null, Vector3.Zero);
        var screen = root.addComponent<LeaderboardScene>();
        float top = ShellScenes.Top(world);
        ShellScenes.Title(world, root.transform, Language.Text("leaderboardButton"), top - 1.6f);
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, -1.3f, -0.05f), new Vector2(19.5f, 14.4f), SortingLayers.kSprites, 1);
        (string key, Action click)[] tabs =
        [
            ("classicGameButton", screen.onClassicGameScores), ("onlineGameButton", screen.onOnlineGameScores),
            ("timeGameButton", screen.onTimeGameScores), ("solitaireGameButton", screen.onSolitairyScores),
        ];
        for (int i = 0; i < 4; i++)
        {
            // Centring on 1.5 spreads the tabs evenly around the middle, at x = -7.2, -2.4, 2.4
            // and 7.2.
            var b = ShellScenes.Wide(world, "Tab" + i, Language.Text(tabs[i].key), root.transform, new Vector3((i - 1.5f) * 4.8f, top - 3.7f, -0.2f), tabs[i].click, 4.6f, 1.3f);
            b.labelText!.fontSize = 36;
            b.jump = false;
            // Stored under the same i that the tab's click passes to show, which is how show finds
            // the tab to light.
            screen._tabs[i] = b;
        }
        screen.toplinePosition = new Vector3(0, top - 5.6f, -0.2f);
        screen.noEntriesText = Text(world, "NoEntries", root.transform, new Vector3(0, -1f, -0.2f), 52, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 6);
        screen.noEntriesText.text = Language.Text("NoEntries");
        screen.defaultButton = ShellScenes.Back(world, root.transform, screen.onBackToLobby);
    }
}
