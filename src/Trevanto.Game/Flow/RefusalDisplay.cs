using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Tells the player why a step was refused, from the facts the refusal carries: its text key, or the failed
/// seating test with the tables next to the chair; an error sound where the refusal signals one.
/// </summary>
public static class RefusalDisplay
{
    public static void show(MessageBox? box, in FlowResult result)
    {
        if (box is null)
            return;
        if (result.refusalKey is not null)
        {
            showKey(box, result.refusalKey, result.signalError);
            return;
        }
        var r = result.evalRecord;
        var tables = result.refusalTables;
        if (result.onChair && tables is not null && r.eval != SeatEval.NoFit && !r.isValid)
        {
            box.signalError();
            box.showSeatEvalError(r, tables);
            return;
        }
        if (result.onChair && tables is not null && r.eval == SeatEval.NoFit && result.signalError)
        {
            // A chair without tables is no place at all: the card just flies back.
            if (tables.Count == 0)
                return;
            box.signalError();
            box.showSeatEvalError(r, tables);
            return;
        }
        if (result.signalError)
            box.signalError();
    }

    /// <summary>A refusal with a text key (the sound first where it signals an error).</summary>
    public static void showKey(MessageBox? box, string key, bool signalError)
    {
        if (box is null)
            return;
        if (signalError)
            box.signalError();
        box.showError(Language.Text(key));
    }
}
