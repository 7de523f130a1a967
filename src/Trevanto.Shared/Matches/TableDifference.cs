/*
 * Puts into one sentence how two tables differ, once a caller has already refused the written one.
 * The checks run from specific to general: seats, turn, bar, guest and table cards, then each
 * player serialised alone, with reflection naming the fields that differ. The first mismatch ends
 * the search, so a message says nothing about later differences. A sentence comes back even when
 * no check finds anything, so the result can't serve as an equality test.
 */
using Trevanto.Model;

namespace Trevanto.Shared.Matches;

/// <summary>Where a table differs from the one the rules give, in words a developer can act on.</summary>
public static class TableDifference
{
    /// <summary>The first difference between the replayed table and the written one, for the refusal.</summary>
    public static string Of(GameContent rules, GameContent written)
    {
        // Stops at the shorter list, because the seat counts are only compared after the loop; a
        // difference in a shared seat is reported before a missing seat.
        for (int k = 0; k < rules.players.Count && k < written.players.Count; k++)
        {
            TrPlayer r = rules.players[k], w = written.players[k];
            if (r.score != w.score)
                return $"seat {k + 1} scores {w.score}, the rules give {r.score}";
            // The order counts: the same cards held in another order are a difference.
            if (!r.hand.AsSpan().SequenceEqual(w.hand))
                return $"seat {k + 1} holds {string.Join(",", w.hand)}, the rules give {string.Join(",", r.hand)}";
            if (r.helpCount != w.helpCount || r.undoCount != w.undoCount)
                return $"seat {k + 1} has {w.helpCount} helps and {w.undoCount} undos, the rules give {r.helpCount} and {r.undoCount}";
            if (r.tables != w.tables || r.bar != w.bar || r.moveCount != w.moveCount)
                return $"the counters of seat {k + 1} differ from the rules";
        }
        if (rules.players.Count != written.players.Count)
            return $"{written.players.Count} seats, the rules give {rules.players.Count}";
        if (rules.currentPlayerIndex != written.currentPlayerIndex)
            return $"seat {written.currentPlayerIndex + 1} moves next, the rules give seat {rules.currentPlayerIndex + 1}";
        if (rules.barCount != written.barCount || rules.barModeCount != written.barModeCount)
            return $"the bar holds {written.barCount} guests, the rules give {rules.barCount}";
        // Guests are compared through the text of card, so only card id, position, state and list
        // order count here.
        List<string> rulesGuests = [.. rules.guests.Select(g => card(g.card))], writtenGuests = [.. written.guests.Select(g => card(g.card))];
        if (!rulesGuests.SequenceEqual(writtenGuests))
            return firstCard("guest", rulesGuests, writtenGuests);
        List<string> rulesTables = [.. rules.tables.Select(t => card(t.card))], writtenTables = [.. written.tables.Select(t => card(t.card))];
        if (!rulesTables.SequenceEqual(writtenTables))
            return firstCard("table", rulesTables, writtenTables);
        if (rules.pendingGuestID != written.pendingGuestID)
            return $"guest {written.pendingGuestID} waits for a partner, the rules give {rules.pendingGuestID}";
        // Both lists have the same length by now, so one index fits both.
        for (int k = 0; k < rules.players.Count; k++)
        {
            byte[] r = PlayerBytes(rules.players[k]), w = PlayerBytes(written.players[k]);
            if (!r.AsSpan().SequenceEqual(w))
                return $"the record of seat {k + 1} differs from the replayed turn ({fieldsOf(rules.players[k], written.players[k])})";
        }
        return "the players' records differ from the replayed turn";
    }

    /// <summary>
    /// The player is wrapped in an otherwise identical content on both sides, so unequal bytes can
    /// only come from the player.
    /// </summary>
    private static byte[] PlayerBytes(TrPlayer p) => Formats.SavedGames.GameState.WriteContent(new GameContent { players = [p] });

    /// <summary>The names of the player fields that differ (the record's own serialised members).</summary>
    private static string fieldsOf(TrPlayer rules, TrPlayer written)
    {
        var names = new List<string>();
        foreach (var f in typeof(TrPlayer).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            object? a = f.GetValue(rules), b = f.GetValue(written);
            // Collections are compared element by element, since the text of a list is usually
            // just its type name; a string is also enumerable but is compared whole.
            bool same = a is System.Collections.IEnumerable ea && b is System.Collections.IEnumerable eb && a is not string
                ? ea.Cast<object?>().Select(x => x?.ToString()).SequenceEqual(eb.Cast<object?>().Select(x => x?.ToString()))
                : Equals(a?.ToString(), b?.ToString());
            if (!same)
                names.Add(f.Name + " " + a + " / " + b);
        }
        // No name is collected when the bytes differ but the fields' texts match, as with an
        // object whose text is only its type name.
        return names.Count == 0 ? "the guest" : string.Join(", ", names);
    }

    private static string card(PackedCardData c) => $"{c.cardID} (at {c.posIndex}, state {c.state})";

    private static string firstCard(string kind, List<string> rules, List<string> written)
    {
        int n = Math.Min(rules.Count, written.Count);
        for (int i = 0; i < n; i++)
        {
            if (rules[i] != written[i])
                return $"{kind} record {i + 1} is card {written[i]}, the rules give card {rules[i]}";
        }
        // The shared part is equal here, so the lengths differ: 2 written against 3 replayed
        // guests gives "2 guest cards, the rules give 3".
        return $"{written.Count} {kind} cards, the rules give {rules.Count}";
    }
}
