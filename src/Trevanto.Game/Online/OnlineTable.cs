using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;

namespace Trevanto.Game.Online;

/// <summary>
/// What the online table adds to the classic one: the two-faced button beside the menu (the chat on one's own turn,
/// the list of matches otherwise, with its badge), the skip button of a replay, and the notes about the next player
/// and a move that waits for its cards to be drawn.
/// </summary>
public static class OnlineTable
{
    public static readonly Vector2 kNoteSize = new(3.8f, 2.4f);

    public static void Build(World world, OnlineGameControl control, Vector2 menuPosition)
    {
        var multi = MultiButton.Create(world, null, new Vector3(menuPosition + new Vector2(-2.3f, 0f), -4f), 0.9f, SortingLayers.kEffects, 30);
        multi.hasMessages = () => control.match?.state.playerMessages is { Count: > 0 };
        multi.setType(MultiButton.ButtonType.Chat, false);
        multi.command = cmd =>
        {
            if (cmd == MultiButton.kShowChatMessages)
                control.showChatMessages();
            else if (cmd == MultiButton.kBackToMatchSelection)
                control.backToMatchSelection();
        };
        control.multiButton = multi;

        var skip = SceneKit.Button(world, "SkipMoves", "", null, new Vector3(menuPosition + new Vector2(-15.3f, 0f), -4f), control.forceGameState,
            SortingLayers.kEffects, 30, 0.9f, Language.Text("skipMoves"), new Vector2(3.6f, 1.15f));
        skip.gameObject.setActive(false);
        control.skipMoveButton = skip;

        var cam = world.mainCamera;
        float right = cam.viewWidth / 2f - kNoteSize.X / 2f - 0.2f;
        control.nextPlayerHints = note(world, "NextPlayerHint", "waitingForPlayer", new Vector2(right, 4.6f));
        control.finishedMoveHint = note(world, "FinishedMoveHint", "finishedMove", new Vector2(right, 2.2f));
    }

    private static StickyNote note(World world, string name, string key, Vector2 pos)
    {
        var n = StickyNote.Create(world, name, null, new Vector3(pos, -6.4f), kNoteSize, Language.Text(key), SortingLayers.kOnTopOfEverything, 44, 30f);
        n.gameObject.setActive(false);
        return n;
    }
}
