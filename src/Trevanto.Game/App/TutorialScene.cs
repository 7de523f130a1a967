using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Computer;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.App;

/// <summary>
/// The scene "Tutorial": the one-player game screen with a <see cref="TutorialControl"/> and its steps.
/// Each step is an object "Step{n}" holding its sticky notes (and arrows) and its scripted moves; a move
/// that carries a guest stands where the guest is to be dropped.
/// </summary>
public static class TutorialScene
{
    public static readonly Vector2 kNoteSize = new(3.8f, 3.15f);

    /// <summary>One scripted move: a hand slot to a chair (0 to 23) or the bar, a stack or table tap, a retreat, or a function.</summary>
    public readonly record struct ScriptMove(int slot = -1, int chair = -1, bool toBar = false, bool draw = false, bool table = false, bool retreat = false, string function = "")
    {
        public static ScriptMove Seat(int slot, int chair) => new(slot, chair);
        public static ScriptMove Bar(int slot) => new(slot, toBar: true);
        public static ScriptMove Draw => new(draw: true);
        public static ScriptMove Table => new(table: true);
        public static ScriptMove Retreat => new(retreat: true);
        public static ScriptMove Call(string f) => new(function: f);
    }

    /// <summary>Where a note stands: the right column (0 to 2 from the top) or left, above the hand.</summary>
    public enum NotePlace
    {
        Right0,
        Right1,
        Right2,
        Left,
    }

    public readonly record struct ScriptNote(string key, NotePlace place, float arrowAngle = float.NaN);

    public sealed record ScriptStep(ScriptNote[] notes, ScriptMove[] moves);

    private static ScriptNote R(string key, int row = 0) => new(key, (NotePlace)row);

    /// <summary>
    /// The steps: the theme, the goal, the board, then the rules one by one, each shown on the fixed deck
    /// (the table places hold, in order, Africa, China, Germany, England, France, Italy, India, Cuba,
    /// Spain, Turkey, Russia, USA; the hand starts as India M, Joker M, India F, Africa F, France F).
    /// </summary>
    public static readonly IReadOnlyList<ScriptStep> kScript =
    [
        new([R("tut00")], [ScriptMove.Call("enlargeFirstNote")]),
        new([R("tut01_large")], []),
        new([R("tut02"), R("tut03", 1)], []),
        new([new("tut04", NotePlace.Left, -100f), R("tut05")], []),
        new([R("tut06")], []),
        // The Indian man waits alone at the Indian table; the Indian woman joins him (2 × 2 points).
        new([R("tut07"), R("tut08", 1)], [ScriptMove.Seat(0, 14), ScriptMove.Seat(2, 12), ScriptMove.Retreat]),
        new([R("tut09_0"), R("tut09_1", 1), R("tut09_2", 2), new("tut09_3", NotePlace.Left)], []),
        new([R("tut11")], []),
        new([R("tut12_large")], []),
        new([new("tut13", NotePlace.Right2, -80f)], [ScriptMove.Draw, ScriptMove.Draw, ScriptMove.Retreat]),
        // The Cuban woman takes the chair between the Indian and the Cuban table.
        new([R("tut14")], [ScriptMove.Seat(2, 15), ScriptMove.Retreat]),
        // The joker fills the Indian table's last chair.
        new([R("tut15")], [ScriptMove.Seat(1, 13), ScriptMove.Retreat]),
        new([R("tut16")], [ScriptMove.Table, ScriptMove.Draw, ScriptMove.Draw, ScriptMove.Retreat]),
        new([R("tut17_large")], []),
        // A Russian man waits at the Russian table; the second Russian man is refused, the woman joker joins.
        new([R("tut18")], [ScriptMove.Seat(0, 22), ScriptMove.Seat(1, 23), ScriptMove.Seat(2, 23), ScriptMove.Draw, ScriptMove.Draw, ScriptMove.Retreat]),
        // The Russian woman takes the woman joker's chair; the joker comes back to the hand.
        new([R("tut19")], [ScriptMove.Seat(2, 23), ScriptMove.Retreat]),
        new([R("tut20")], [ScriptMove.Bar(4), ScriptMove.Draw, ScriptMove.Retreat]),
        new([R("tut21")], []),
        new([R("tut22")], []),
        new([new("tut23_large", NotePlace.Right2, -60f)], [ScriptMove.Call("openMenu")]),
        new([new("tut24", NotePlace.Right1, -90f)], [ScriptMove.Call("closeMenu")]),
        new([R("tut25"), R("tut26", 1), R("tut27", 2)], []),
        new([R("tut28")], []),
        new([R("tut29")], []),
        new([], [ScriptMove.Call("endTutorial")]),
    ];

    public static void Build(World world)
    {
        var control = (TutorialControl)ClassicScene.Build(world, GameMode.Solitaire, go => go.addComponent<TutorialControl>());
        var root = Node(world, "Steps", null, Vector3.Zero);
        var steps = new List<GameObject>();
        for (int i = 0; i < kScript.Count; i++)
        {
            var s = kScript[i];
            var stepGo = Node(world, "Step" + i, root.transform, Vector3.Zero);
            for (int n = 0; n < s.notes.Length; n++)
            {
                var note = buildNote(world, stepGo.transform, s.notes[n], n);
                if (i == 0 && n == 0)
                    control.note0 = note;
            }
            for (int m = 0; m < s.moves.Length; m++)
                buildMove(world, stepGo.transform, control, s.moves[m], m);
            steps.Add(stepGo);
        }
        control.step = steps;
    }

    /// <summary>Where a note of that place stands on this screen.</summary>
    public static Vector2 NotePosition(World world, NotePlace place)
    {
        var cam = world.mainCamera;
        float right = cam.viewWidth / 2f - kNoteSize.X / 2f - 0.2f;
        float left = -cam.viewWidth / 2f + kNoteSize.X / 2f + 0.2f;
        return place switch
        {
            NotePlace.Right0 => new Vector2(right, 6.4f),
            NotePlace.Right1 => new Vector2(right, 3.1f),
            NotePlace.Right2 => new Vector2(right, -0.2f),
            _ => new Vector2(left, -4.4f),
        };
    }

    private static StickyNote buildNote(World world, Transform parent, ScriptNote n, int index)
    {
        // Each note has a holder of its own, so that its arrow is its peer.
        var holder = Node(world, "Note" + index, parent, new Vector3(NotePosition(world, n.place), -6f - index * 0.1f));
        var note = StickyNote.Create(world, "StickyNote", holder.transform, Vector3.Zero, kNoteSize, Language.Text(n.key), SortingLayers.kOnTopOfEverything, 40 + index * 2, 34f);
        note.gameObject.name = n.key;
        if (!float.IsNaN(n.arrowAngle))
        {
            var rad = n.arrowAngle * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var a = Sprite(world, "Arrow", "stickyArrow", holder.transform, new Vector3(dir * 2.3f, -0.02f), SortingLayers.kOnTopOfEverything, 39, 0.9f);
            a.transform.localEulerAngles = new Vector3(0, 0, n.arrowAngle);
        }
        return note;
    }

    private static void buildMove(World world, Transform parent, TutorialControl control, ScriptMove m, int index)
    {
        var go = Node(world, "Move" + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture), parent, Vector3.Zero);
        var move = go.addComponent<ComputerMove>();
        move.handIndex = m.slot;
        move.tapNextCard = m.draw;
        move.tapNextTable = m.table;
        move.retreatHand = m.retreat;
        move.functionName = m.function;
        move.targetPosIndex = m.chair >= 0 ? BoardTopology.chairPosIndex(m.chair) : m.toBar ? BoardTopology.kFirstBarIndex : -1;
    }
}
