/*
 * Shows the start screen and turns its four seat rows into the seat list for the next game. Build
 * lays out the scene and stores each row's label and checkbox in the StartMenu component; start
 * then restores the last seats from the GameManager. A tap changes _choice or _far and calls
 * refresh, which redraws the rows from those two arrays. The start button writes the resulting
 * list to GameManager.nextSeats and loads the classic scene, and the same list is read back when
 * the menu starts again.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Audio;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.App;

/// <summary>
/// The small start screen "Main": two to four seats, each a human (optionally on the far side) or a
/// computer of low, medium or high skill, and the button that opens the classic game.
/// </summary>
public sealed class StartMenu : Component
{
    public const string kName = "Main";

    /// <summary>Seat choices in the order a tap cycles through them; "none" only for seats 3 and 4.</summary>
    private static readonly (PlayerType type, PlayerSkill skill)?[] _choices =
    [
        (PlayerType.Human, PlayerSkill.Medium), (PlayerType.Robot, PlayerSkill.Low),
        (PlayerType.Robot, PlayerSkill.Medium), (PlayerType.Robot, PlayerSkill.High), null,
    ];

    /// <summary>
    /// Index into _choices for each seat: two humans at first, and index 4, the null entry, for the
    /// two empty seats. The first two must not reach 4, which cycleSeat ensures.
    /// </summary>
    private readonly int[] _choice = [0, 0, 4, 4];
    /// <summary>
    /// Keeps its value while a seat is cycled through the computer choices, so the far side is
    /// still ticked when the seat is human again.
    /// </summary>
    private readonly bool[] _far = new bool[4];
    private readonly TextMesh?[] _labels = new TextMesh?[4];
    private readonly SpriteRenderer?[] _farBoxes = new SpriteRenderer?[4];

    public static void Register(World world) => world.scenes.register(kName, Build);

    /// <summary>The seats chosen now.</summary>
    public List<SeatSetup> seats
    {
        get
        {
            var list = new List<SeatSetup>();
            for (int i = 0; i < 4; i++)
            {
                // Empty seats are skipped, so the list closes up: with seat 3 empty and seat 4
                // taken, seat 4 becomes the third entry and returns in row 3 next time. A computer
                // is never given the far side, whatever _far holds.
                if (_choices[_choice[i]] is { } c)
                    list.Add(new SeatSetup(c.type, c.skill, c.type == PlayerType.Human && _far[i]));
            }
            return list;
        }
    }

    public override void start()
    {
        if (GameManager.Instance is { } gm)
        {
            var last = gm.nextSeats;
            for (int i = 0; i < 4; i++)
            {
                // Rows beyond the last game's seats keep their initial choice.
                if (i < last.Count)
                {
                    // Skill is compared for computers only, since a human has just one entry. A
                    // high computer gives index 3; with no match FindIndex returns -1, which
                    // Math.Max turns into 0, a human.
                    _choice[i] = Math.Max(0, Array.FindIndex(_choices, c => c is { } v && v.type == last[i].type
                        && (v.type == PlayerType.Human || v.skill == last[i].skill)));
                    _far[i] = last[i].farSide;
                }
            }
        }
        refresh();
        AudioManager.Instance?.playBackgroundTrack("Riviera", true, true);
    }

    public void cycleSeat(int i)
    {
        // The null entry is last, so shortening the cycle by one hides it from the first two
        // seats: they go from 3 back to 0, while seats 3 and 4 go 3, 4, 0.
        int n = _choices.Length - (i < 2 ? 1 : 0);
        _choice[i] = (_choice[i] + 1) % n;
        refresh();
    }

    public void toggleFarSide(int i)
    {
        _far[i] = !_far[i];
        refresh();
    }

    public void startGame()
    {
        var gm = GameManager.Instance;
        if (gm is null)
            return;
        // Stored before the scene changes, because the choices live only in this component.
        gm.nextSeats = seats;
        world.scenes.loadScene(ClassicScene.kName);
    }

    public override void update()
    {
        if (input.backReleased)
            GameManager.Instance?.quit();
    }

    private void refresh()
    {
        // Redraws all four rows from the arrays; a row whose label or box is not set is passed
        // over.
        for (int i = 0; i < 4; i++)
        {
            var c = _choices[_choice[i]];
            if (_labels[i] is { } l)
            {
                // The text key ends in the skill's enum number, so renumbering PlayerSkill would
                // call for new language keys.
                l.text = c is null ? Language.Text("noPlayer")
                    : c.Value.type == PlayerType.Human ? Language.Text("selectHuman")
                    : Language.Format("computerSkill", Language.Text("skill_" + ((int)c.Value.skill).ToString(CultureInfo.InvariantCulture)));
            }
            if (_farBoxes[i] is { } b)
            {
                // The box's parent is the "Far" node, which also holds the caption and the
                // collider, so the whole toggle vanishes unless the seat is human.
                b.gameObject.transform.parent!.gameObject.setActive(c is { type: PlayerType.Human });
                b.spriteName = _far[i] ? "checkboxOn" : "checkboxOff";
            }
        }
    }

    public static void Build(World world)
    {
        world.makeCurrent();
        ClassicScene.RegisterTemplates(world);
        AudioManager.Ensure(world);
        ParticleManager.Ensure(world);
        var cam = world.mainCamera;
        var bg = Sprite(world, "Background", "backgroundMain", null, Vector3.Zero, SortingLayers.kBackground);
        // The larger ratio makes the picture cover the view on both axes, and 2% is added as a
        // margin. A 20 by 10 view with a 10 by 10 picture gives 2 and 1, so k is 2.
        float k = MathF.Max(cam.viewWidth / bg.sprite!.size.X, cam.viewHeight / bg.sprite.size.Y);
        bg.transform.localScale = new Vector3(k * 1.02f, k * 1.02f, 1);
        Sprite(world, "Logo", "logoTrevanto", null, new Vector3(0, 7.4f, -0.1f), SortingLayers.kSprites, 1, 0.8f);

        var root = Node(world, "StartMenu", null, Vector3.Zero);
        var menu = root.addComponent<StartMenu>();
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, -1.6f, -0.1f), new Vector2(17f, 13f), SortingLayers.kSprites, 2);
        Text(world, "Title", root.transform, new Vector3(0, 3.7f, -0.2f), 64, kGold, TextAnchor.MiddleCenter, SortingLayers.kSprites, 5, Fonts.kDisplay)
            .text = Language.Text("newGameTitle");
        for (int i = 0; i < 4; i++)
        {
            // Each handler needs its own copy: the loop variable is shared by the lambdas and
            // would be 4 by the time of a tap.
            int seat = i;
            // Rows stand at 1.9, 0.2, -1.5 and -3.2.
            float y = 1.9f - i * 1.7f;
            Text(world, "SeatLabel" + i, root.transform, new Vector3(-7.3f, y, -0.2f), 46, kCream, TextAnchor.MiddleLeft, SortingLayers.kSprites, 5, Fonts.kSansBold)
                .text = Language.Format("seatLabel", i + 1);
            // The empty label makes Button create the text object that refresh fills; the empty
            // icon goes unused because a wide size is given.
            var b = Button(world, "Seat" + i, "", root.transform, new Vector3(-0.6f, y, -0.2f), () => menu.cycleSeat(seat),
                SortingLayers.kSprites, 10, 1f, "", new Vector2(6.4f, 1.3f));
            menu._labels[i] = b.labelText;
            var far = Node(world, "Far" + i, root.transform, new Vector3(4.4f, y, -0.2f));
            var box = Sprite(world, "Box", "checkboxOff", far.transform, Vector3.Zero, SortingLayers.kSprites, 10, 0.8f);
            // The 0.8 scale is on the box and not on the "Far" node, so the collider has to
            // include it to match the visible box.
            Collider(far, box.size * 0.8f);
            var hit = far.addComponent<SpriteRenderer>();
            hit.sortingOrder = 11;
            var toggle = far.addComponent<JumpButton>();
            // Only one state object is given; the tick itself is shown by refresh, which swaps the
            // box's sprite.
            toggle.upStateGO = box.gameObject;
            toggle.jump = false;
            toggle.clicked += _ => menu.toggleFarSide(seat);
            Text(world, "FarLabel", far.transform, new Vector3(0.8f, 0, -0.01f), 40, kCream, TextAnchor.MiddleLeft, SortingLayers.kSprites, 10)
                .text = Language.Text("farSide");
            menu._farBoxes[i] = box;
        }
        Button(world, "Start", "", root.transform, new Vector3(0, -6.3f, -0.2f), menu.startGame, SortingLayers.kSprites, 10, 1f,
            Language.Text("startButton"), new Vector2(5f, 1.5f));
    }
}
