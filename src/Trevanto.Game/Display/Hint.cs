using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Storage;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;

namespace Trevanto.Game.Display;

/// <summary>
/// A first-time hint: a sticky note (with an optional arrow) that explains a control or a part of the
/// board the first time it is met, and never again until the hints are reset. The hint's identity is
/// its object's name; the names shown are kept in the settings store under <see cref="kStoreKey"/>.
/// While hints are open a tap outside every note closes them all.
/// </summary>
public sealed class Hint : Component
{
    public const string kStoreKey = "shownHints";
    public const float kMinOpenDelay = 0.1f;
    public const float kMaxOpenDelay = 0.6f;
    public const float kArrowFadeTime = 0.2f;

    private static readonly WorldLocal<Shared> _shared = new();

    private bool _shown;
    private bool _open;

    /// <summary>Whether hints show at all in the current world (tests of other behaviour switch them off).</summary>
    public static bool Enabled { get => current.enabled; set => current.enabled = value; }

    /// <summary>Hints still fading in: taps do not close hints meanwhile.</summary>
    public static int NumOpening => current.numOpening;

    /// <summary>The names of the hints shown so far, in the order shown.</summary>
    public static IReadOnlyList<string> ShownHints => current.shownHints ??= load(store);

    public StickyNote? stickyNote { get; set; }

    public SpriteRenderer? arrow { get; set; }

    /// <summary>The hint never shows in this screen.</summary>
    public bool doNotUseInThisScene { get; set; }

    /// <summary>The hint shows every time, shown before or not (for working on the hints).</summary>
    public bool debuggingNotes { get; set; }

    /// <summary>When the hint is due in its screen (polled each frame until it has shown); null: at once.</summary>
    public Func<bool>? condition { get; set; }

    public bool isOpen => _open;

    private static IPreferenceStore? store => GameManager.Instance?.settingsStore;

    /// <summary>Every hint shows again (the settings screen's reset of hints).</summary>
    public static void ResetHints() => resetHints(store);

    public static void resetHints(IPreferenceStore? prefs)
    {
        current.shownHints = new List<string>();
        if (prefs is null)
            return;
        prefs.deleteKey(kStoreKey);
        prefs.save();
        Log.info("Hints reset");
    }

    /// <summary>Forgets the list read in this run (it is read again from the store when next needed).</summary>
    public static void ForgetLoadedList()
    {
        var shared = current;
        shared.shownHints = null;
        shared.numOpening = 0;
        shared.mainCollider = null;
    }

    public static bool WasShown(string name) => ShownHints.Contains(name);

    public override void awake()
    {
        var list = mine.shownHints ??= load(store);
        if (!debuggingNotes && (list.Contains(name) || doNotUseInThisScene))
            gameObject.setActive(false);
    }

    public override void start()
    {
        stickyNote?.setAlpha(0f);
        if (arrow is not null)
            arrow.alpha = 0f;
        // A hint not shown yet takes no touch.
        stickyNote?.gameObject.setActive(false);
        arrow?.gameObject.setActive(false);
        if (condition is null)
            showHint();
    }

    public override void onDestroy()
    {
        if (mine.mainCollider is { } c && c.gameObject == gameObject)
            mine.mainCollider = null;
    }

    public override void update()
    {
        if (!_shown)
        {
            if (condition is { } due && mine.enabled && due())
                showHint();
            return;
        }
        if (!_open || !input.pointerUp || mine.numOpening > 0)
            return;
        var hit = world.physics.raycastWorld(input.pointerWorldPosition);
        if (hit is { } h && h.collider.gameObject.getComponentInParent<StickyNote>() is null)
            CloseAllHints();
    }

    /// <summary>Shows the hint unless it was shown before (or is not for this screen).</summary>
    public void showHint()
    {
        if (!Helper.IsGOValid(gameObject) || _shown || !mine.enabled)
            return;
        var list = mine.shownHints ??= load(store);
        if (!debuggingNotes && (list.Contains(name) || doNotUseInThisScene))
        {
            gameObject.setActive(false);
            return;
        }
        _shown = true;
        gameObject.setActive(true);
        stickyNote?.gameObject.setActive(true);
        arrow?.gameObject.setActive(true);
        if (!list.Contains(name))
            list.Add(name);
        if (store is { } prefs)
        {
            prefs.setString(kStoreKey, Helper.SerializeXml(list));
            prefs.save();
        }
        openHint();
    }

    public void openHint()
    {
        _open = true;
        var shared = mine;
        float delay = kMinOpenDelay + (float)shared.delays.NextDouble() * (kMaxOpenDelay - kMinOpenDelay);
        stickyNote?.fade(true, delay, () =>
        {
            if (arrow is not null && Helper.IsGOValid(arrow.gameObject))
                Tweens.alpha(arrow, 1f, kArrowFadeTime);
        });
        shared.numOpening++;
        var go = gameObject;
        Tweens.delayedCall(go, delay + 1f, () => shared.numOpening = Math.Max(0, shared.numOpening - 1));
        Tweens.delayedCall(go, 2f, () => shared.numOpening = 0);
        if (shared.mainCollider is null || !Helper.IsGOValid(shared.mainCollider.gameObject))
        {
            var cam = world.mainCamera;
            var c = go.addComponent<BoxCollider>();
            c.size = new Vector2(cam.viewWidth, cam.viewHeight);
            var p = transform.position;
            c.center = new Vector2(cam.transform.position.X - p.X, cam.transform.position.Y - p.Y);
            shared.mainCollider = c;
        }
        else
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y, shared.mainCollider.transform.position.Z);
        }
    }

    public void closeHint()
    {
        if (!_open)
            return;
        _open = false;
        stickyNote?.enlarge(false);
        stickyNote?.fade(false, 0f);
        if (arrow is not null)
            Tweens.alpha(arrow, 0f, kArrowFadeTime);
        var go = gameObject;
        Tweens.delayedCall(go, StickyNote.kFadeTime, () =>
        {
            if (Helper.IsGOValid(go))
                go.setActive(false);
        });
    }

    /// <summary>Closes every open hint of the screen.</summary>
    public static void CloseAllHints()
    {
        var shared = current;
        if (shared.mainCollider is { } c)
        {
            if (Helper.IsGOValid(c.gameObject))
                GameObject.Destroy(c);
            shared.mainCollider = null;
        }
        if (World.current is { } w)
        {
            foreach (var h in w.findObjectsOfType<Hint>())
                h.closeHint();
        }
        shared.numOpening = 0;
    }

    /// <summary>What the hints of one world share: the names shown (read from its store once), the hints still fading in, the collider that closes them.</summary>
    private sealed class Shared
    {
        public List<string>? shownHints;
        public int numOpening;
        public BoxCollider? mainCollider;
        public bool enabled = true;
        public readonly Random delays = new(17);
    }

    private static Shared sharedOf(World world)
    {
        if (_shared.get(world) is { } s)
            return s;
        s = new Shared();
        _shared.set(world, s);
        return s;
    }

    // Outside any world (nothing to show) a fresh state answers.
    private static Shared current => World.current is { } w ? sharedOf(w) : new Shared();

    private Shared mine => sharedOf(world);

    // A damaged record starts an empty list (and is logged); the game goes on.
    private static List<string> load(IPreferenceStore? prefs)
    {
        var list = new List<string>();
        if (prefs is null || !prefs.hasKey(kStoreKey))
            return list;
        try
        {
            list = Helper.DeserializeXml<List<string>>(prefs.getString(kStoreKey)) ?? new List<string>();
        }
        catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException)
        {
            Log.warning("Damaged hints list, starting empty: " + e.Message);
            list = new List<string>();
        }
        list.RemoveAll(string.IsNullOrEmpty);
        Log.info("Loaded hints list with " + list.Count.ToString(CultureInfo.InvariantCulture) + " items: " + string.Join(", ", list));
        return list;
    }
}
