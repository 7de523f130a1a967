/*
 * Lists the player's achievements in a scrolling panel. Build lays out the fixed parts (title,
 * panel, clipped list, message label, busy indicator, back button) and assigns them to the
 * screen's properties, which start relies on. start then loads the states from the online platform
 * while the busy indicator runs, and adds one row per state below the previous one. When nothing
 * was loaded, the label is shown instead of rows.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Online.Platform;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>"Achievements": every achievement with its name, what earns it and the player's progress.</summary>
public sealed class AchievementsScene : ShellScreen
{
    private readonly List<GameObject> _rows = new();

    public ScrollList list { get; set; } = null!;
    public TextMesh notFoundLabel { get; set; } = null!;
    public BusyIndicator busyIndicator { get; set; } = null!;

    /// <summary>
    /// Null until loading has ended, and still null afterwards when there is no online platform; an
    /// empty list means the load gave no achievements.
    /// </summary>
    public List<AchievementState>? shown { get; private set; }

    public override string sceneName => OnlineScenes.kAchievements;

    public override void onBack() => go(info.previousScene ?? ShellScenes.kOnlineSelection);

    public override async void start()
    {
        notFoundLabel.gameObject.setActive(false);
        busyIndicator.startIndicator();
        // Without a platform nothing is awaited, and the null result leads to the same label as an
        // empty list.
        var states = OnlineSession.platform is { } o ? await o.loadAchievements() : null;
        busyIndicator.stopIndicator();
        // The screen may have been destroyed during the await, so its objects are checked before
        // they are touched again.
        if (gameObject is not { isDestroyed: false })
            return;
        shown = states;
        notFoundLabel.gameObject.setActive(states is not { Count: > 0 });
        // y is the top edge of the next row and falls by rowH; each row is centred half a height
        // below it, so the first sits at -0.95 and the second at -2.85.
        float y = 0f, rowH = 1.9f, w = list.clip.size.X;
        foreach (var a in states ?? [])
        {
            var row = Node(world, "Achievement", list.content.transform, new Vector3(0, y - rowH / 2f, -0.02f));
            Sliced(world, "Back", "listEntry", row.transform, Vector3.Zero, new Vector2(w - 0.3f, rowH - 0.15f), SortingLayers.kSprites, 6);
            Sprite(world, "Star", a.unlocked ? "scoreStar" : "scoreStarHalf", row.transform, new Vector3(-w / 2f + 1f, 0, -0.01f), SortingLayers.kSprites, 7, 0.6f)
                .alpha = a.unlocked ? 1f : 0.35f;
            var name = Text(world, "Name", row.transform, new Vector3(-w / 2f + 1.9f, 0.35f, -0.01f), 40, a.unlocked ? ListTapEntry.kGreen : kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8, Fonts.kSansBold);
            name.text = Language.Text(a.id);
            name.maxWidth = w - 6f;
            var what = Text(world, "What", row.transform, new Vector3(-w / 2f + 1.9f, -0.45f, -0.01f), 30, ListTapEntry.kSilver, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8);
            // The achievement's id doubles as text key, with "_desc" added for the description; a
            // key without a text shows itself.
            what.text = Language.Text(a.id + "_desc");
            what.maxWidth = w - 6f;
            var progress = Text(world, "Progress", row.transform, new Vector3(w / 2f - 0.6f, 0, -0.01f), 38, a.unlocked ? ListTapEntry.kGreen : kCoffee, TextAnchor.MiddleRight, SortingLayers.kSprites, 8, Fonts.kSansBold);
            // Only a locked achievement of several steps shows a count, such as 3/10; a locked one
            // with a single step shows a dash.
            progress.text = a.unlocked ? "✓" : a.totalSteps > 1 ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a.steps, a.totalSteps) : "–";
            _rows.Add(row);
            y -= rowH;
        }
        // y has become negative by 1.9 per row, so three rows give a length of 5.7.
        list.contentLength = MathF.Abs(y);
        list.scrollToTop();
    }

    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "Achievements", null, Vector3.Zero);
        var screen = root.addComponent<AchievementsScene>();
        var cam = world.mainCamera;
        float top = ShellScenes.Top(world);
        ShellScenes.Title(world, root.transform, Language.Text("achievements"), top - 1.6f);
        float w = MathF.Min(cam.viewWidth - 3f, 24f), h = cam.viewHeight - 5.8f;
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, -1.2f, -0.05f), new Vector2(w + 0.6f, h + 0.6f), SortingLayers.kSprites, 2);
        var area = Node(world, "List", root.transform, new Vector3(0, -1.2f, -0.1f));
        var clip = area.addComponent<ClipRegion>();
        clip.size = new Vector2(w, h);
        var list = area.addComponent<ScrollList>();
        list.clip = clip;
        // The content's origin lies on the top edge of the clip, which is why start places rows at
        // negative y.
        list.content = Node(world, "Content", area.transform, new Vector3(0, h / 2f, 0));
        screen.list = list;
        screen.notFoundLabel = Text(world, "NotFound", root.transform, new Vector3(0, -1f, -0.2f), 48, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 9);
        screen.notFoundLabel.text = Language.Text("NoEntries");
        screen.busyIndicator = BusyIndicator.Create(world, root.transform, new Vector3(0, 0, -0.5f));
        screen.defaultButton = ShellScenes.Back(world, root.transform, screen.onBack);
    }
}
