using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Display;

/// <summary>The first-time hints of the game screens: the hand and the menu at the start, the guest stack when a move is done, the bar when only the bar is left, the stopwatch in the time game.</summary>
public static class GameHints
{
    public static readonly Vector2 kNoteSize = new(3.8f, 2.6f);

    /// <summary>Above the board and the message strip, below the dimmer of a modal question or the pause.</summary>
    public const int kNoteOrder = ClassicScene.kOverlayDimmerOrder - 2;

    /// <summary>Where the refill hint stands from the guest stack: to its left, the arrow pointing at the stack's top.</summary>
    public static readonly Vector2 kBesideStack = new(-3.6f, 0.9f);


    public static void Build(World world, GameControl control, GameMode mode, bool tutorial)
    {
        if (tutorial)
            return;
        var cam = world.mainCamera;
        float right = cam.viewWidth / 2f - kNoteSize.X / 2f - 0.2f;
        float left = -cam.viewWidth / 2f + kNoteSize.X / 2f + 0.2f;
        var guidance = control.gameObject.getComponent<Guidance>();
        bool myTurn() => control.canManipulateCards && !control.isDealing;
        hint(world, "hint13", new Vector2(left, -4.6f), -100f, myTurn);
        hint(world, "hint18", new Vector2(right, -1.2f), -80f, myTurn);
        // Beside the guest stack, its arrow on the stack. It belongs to the table: the far view turns it with the
        // board, so the player across the table reads it above the stack as well.
        var stack = control.cards?.guestStackPosition ?? new Vector2(right, -8.75f);
        hint(world, "hint15", stack + kBesideStack, 0f, () => myTurn() && guidance?.cue == GuidanceCue.RefillHand);
        hint(world, "hint21", new Vector2(left, -4.6f), 120f, () => myTurn() && control.bar?.barMode == true);
        if (mode == GameMode.Time)
            hint(world, "hint20", new Vector2(right, 1.0f), 90f, myTurn);
    }

    private static Hint hint(World world, string name, Vector2 pos, float arrowAngle, Func<bool> due)
    {
        var go = SceneKit.Node(world, name, null, new Vector3(pos, -6.5f));
        var note = StickyNote.Create(world, "StickyNote", go.transform, Vector3.Zero, kNoteSize, Language.Text(name), SortingLayers.kOnTopOfEverything, kNoteOrder, 32f);
        var rad = arrowAngle * MathF.PI / 180f;
        var arrow = SceneKit.Sprite(world, "Arrow", "stickyArrow", go.transform, new Vector3(new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 2.1f, -0.02f), SortingLayers.kOnTopOfEverything, kNoteOrder - 1, 0.8f);
        arrow.transform.localEulerAngles = new Vector3(0, 0, arrowAngle);
        var h = go.addComponent<Hint>();
        h.stickyNote = note;
        h.arrow = arrow;
        h.condition = due;
        note.setAlpha(0f);
        arrow.alpha = 0f;
        return h;
    }
}
