/*
 * Runs the language menu through closed, opening, open and closing, held in isOpen and a count of
 * running slides. Build creates a flag and a name for each entry of LanguageSelection.FlagNames,
 * stacked on one spot, and start leaves just the chosen flag showing. A tap on it goes through
 * onFlag to open, which spreads the others downward. A tap on a flag or the dimmer then leads to
 * close, after a language change if another flag was chosen, and arrived settles each flag as its
 * slide ends. Taps are ignored while flags move.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Screens;

/// <summary>
/// The language flags of the settings screen: closed, only the chosen flag shows; a tap opens the
/// list of all flags below it over a dimmed screen; a tap on another flag switches to its language
/// (every text redraws at once), any other tap closes.
/// </summary>
public sealed class SwitchLanguage : Component
{
    private GameManager? gameManager => SingletonRef.Get<GameManager>(world);

    public const float kMoveTime = 0.4f;
    public const float kDimTime = 0.2f;
    public const float kDimAlpha = 0.75f;

    /// <summary>
    /// Filled by Build in the order of LanguageSelection.FlagNames and parallel to _names, so one
    /// index serves a flag, its name and its language.
    /// </summary>
    private GameObject[] _flags = [];
    private TextMesh[] _names = [];
    private int _current;
    /// <summary>
    /// Slides still running: open adds one for each flag but the current, close one for each flag,
    /// and each completion takes one off. Taps count again at 0.
    /// </summary>
    private int _moving;
    private bool _changed;

    /// <summary>Local y of the lowest place of the open list.</summary>
    public float bottomReference { get; set; }

    public SpriteRenderer? dimmer { get; private set; }

    public TextMesh? currentName { get; private set; }

    public bool isOpen { get; private set; }

    /// <summary>Moving in or out.</summary>
    public bool isMoving => _moving > 0;

    public IReadOnlyList<GameObject> flagObjects => _flags;

    public GameObject currentFlag => _flags[_current];

    public override void start()
    {
        // A stored index outside the list is pulled into it, and without a manager the first flag
        // is taken. The list must not be empty, as Math.Clamp throws when the upper bound is below
        // the lower.
        _current = gameManager is { } gm ? Math.Clamp(gm.selectedLanguage, 0, _flags.Length - 1) : 0;
        for (int i = 0; i < _flags.Length; i++)
        {
            _flags[i].transform.localPosition = new Vector3(0, 0, -1f);
            _flags[i].setActive(i == _current);
            _names[i].gameObject.setActive(false);
        }
        dimmer?.gameObject.setActive(false);
    }

    /// <summary>A tap on a flag (index in menu order).</summary>
    public void onFlag(int index)
    {
        if (isMoving)
            return;
        if (!isOpen)
        {
            // While closed only the current flag is active, so another index is dropped.
            if (index == _current)
                open();
            return;
        }
        if (index != _current && gameManager is { } gm)
        {
            _changed = LanguageSelection.Choose(gm, LanguageSelection.FlagNames[index]);
            // Read back from the manager rather than taken from index, so the flag shown matches
            // the stored choice. It has to be set before close, as arrived hides the flags other
            // than _current.
            _current = Math.Clamp(gm.selectedLanguage, 0, _flags.Length - 1);
        }
        close();
    }

    /// <summary>A tap beside the flags while open.</summary>
    public void onDimmer()
    {
        if (isOpen && !isMoving)
            close();
    }

    /// <summary>
    /// Expects a closed menu at rest; onFlag checks that, not this method.
    /// </summary>
    public void open()
    {
        isOpen = true;
        float top = 0f;
        int k = 0;
        for (int i = 0; i < _flags.Length; i++)
        {
            var f = _flags[i];
            f.setActive(true);
            _names[i].gameObject.setActive(true);
            if (i == _current)
            {
                f.transform.localPosition = new Vector3(0, top, -2f);
                continue;
            }
            // Counts only the flags that move, so the list has no gap at the current flag's index.
            k++;
            f.transform.localPosition = new Vector3(0, top, -1f);
            // Spaces the moving flags evenly, the last one on bottomReference. With 5 flags and a
            // bottomReference of -12.4 the step is 3.1, giving -3.1, -6.2, -9.3 and -12.4. A lone
            // flag is the current one and skips this, so the divisor is not 0.
            float y = top - (top - bottomReference) / (_flags.Length - 1) * k;
            _moving++;
            Tweens.moveLocal(f, new Vector3(0, y, -1f), kMoveTime).setEase(Ease.OutSine).setOnComplete(() => _moving--);
        }
        // The open flags carry their own names, so the separate label is hidden until the menu has
        // closed.
        currentName?.gameObject.setActive(false);
        if (dimmer is not null)
        {
            // Sized and centred anew on each opening, to follow the camera's present view. Its z
            // lies between the menu root and the flags at -1.
            var cam = world.mainCamera;
            dimmer.transform.localScale = new Vector3(cam.viewWidth * 1.1f, cam.viewHeight * 1.1f, 1);
            dimmer.transform.position = new Vector3(cam.transform.position.X, cam.transform.position.Y, transform.position.Z - 0.5f);
            Overlay.ShowDimmer(dimmer, kDimAlpha, kDimTime, true);
        }
    }

    private void close()
    {
        // Cleared before the slides start; from here _moving alone keeps taps out until they end.
        isOpen = false;
        for (int i = 0; i < _flags.Length; i++)
        {
            // A for loop's variable is shared by the lambdas made in it, so each completion needs
            // its own copy of the index.
            int idx = i;
            var f = _flags[i];
            _names[i].gameObject.setActive(false);
            _moving++;
            // The flag already at the top gets a slide too, so that arrived runs for each index.
            // The z is kept on the way and set back to -1 on arrival.
            Tweens.moveLocal(f, new Vector3(0, 0, f.transform.localPosition.Z), kMoveTime).setEase(Ease.OutSine)
                .setOnComplete(() => arrived(idx));
        }
        Overlay.HideDimmer(dimmer, kDimTime);
    }

    private void arrived(int i)
    {
        // Counted down before the check below, which keeps a late completion from touching the
        // flags of a destroyed menu.
        _moving--;
        if (isDestroyed)
            return;
        var f = _flags[i];
        f.transform.localPosition = new Vector3(0, 0, -1f);
        f.setActive(i == _current);
        // The last index stands for the end of closing: the name label returns and changedLanguage
        // falls back to false.
        if (i == _flags.Length - 1)
        {
            currentName?.gameObject.setActive(true);
            _changed = false;
        }
    }

    /// <summary>Whether the last choice changed the language (until the menu has closed).</summary>
    public bool changedLanguage => _changed;

    /// <summary>The flag menu at a place; the open list reaches down to bottomY (world).</summary>
    public static SwitchLanguage Build(World world, Transform parent, Vector3 localPos, float bottomY)
    {
        var root = Node(world, "SwitchLanguage", parent, localPos);
        var menu = root.addComponent<SwitchLanguage>();
        // Turns the world y into a local one, given an unscaled root: -7.4 with the root at 5.0
        // gives -12.4.
        menu.bottomReference = bottomY - root.transform.position.Y;
        var dim = Engine.Helpers.Helper.CreateBlackSprite("ScreenDimmer");
        dim.sortingLayerName = SortingLayers.kSpritesFlying;
        dim.sortingOrder = 0;
        dim.alpha = 0f;
        // With its collider off and the object inactive, the dimmer takes no taps before the menu
        // opens.
        Collider(dim.gameObject, Vector2.One).enabled = false;
        dim.gameObject.addComponent<Touchable>().clicked += _ => menu.onDimmer();
        dim.gameObject.setActive(false);
        menu.dimmer = dim;

        var names = LanguageSelection.FlagNames;
        menu._flags = new GameObject[names.Count];
        menu._names = new TextMesh[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            int idx = i;
            var f = Node(world, names[i], root.transform, new Vector3(0, 0, -1f));
            var r = f.addComponent<SpriteRenderer>();
            r.spriteName = names[i];
            r.sortingLayerName = SortingLayers.kSpritesFlying;
            r.sortingOrder = 10;
            f.transform.localScale = new Vector3(1.25f, 1.25f, 1);
            Collider(f, new Vector2(1.3f, 0.95f));
            var b = f.addComponent<JumpButton>();
            b.jump = false;
            b.clicked += _ => menu.onFlag(idx);
            var n = Text(world, "Name", f.transform, new Vector3(-0.85f, 0, -0.01f), 40, kCream, TextAnchor.MiddleRight,
                SortingLayers.kSpritesFlying, 11, Fonts.kSansBold);
            // Cancels the flag's own scale, 1.25 * 0.8 = 1, so the name is not enlarged with it.
            n.transform.localScale = new Vector3(0.8f, 0.8f, 1);
            string flag = names[i];
            LocalizedText.Attach(n, () => NativeName(flag));
            menu._flags[i] = f;
            menu._names[i] = n;
        }
        var current = Text(world, "CurrentName", root.transform, new Vector3(-1.1f, 0, -0.2f), 44, kCream, TextAnchor.MiddleRight,
            SortingLayers.kSprites, 6);
        // The manager is looked up when the delegate runs, not while building; without one the
        // name is that of the "auto" entry.
        LocalizedText.Attach(current, () => NativeName(menu.gameManager is { } gm ? LanguageSelection.SelectedFlag(gm) : LanguageSelection.kAuto));
        menu.currentName = current;
        return menu;
    }

    /// <summary>A language's name in that language; "auto" in the current one with the language it gives.</summary>
    public static string NativeName(string flag) => flag == LanguageSelection.kAuto
        ? Language.Format("languageAuto", Language.Text("languageName"))
        : Language.GetIn(flag, "languageName") ?? flag;
}
