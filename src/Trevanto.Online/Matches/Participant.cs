/*
 * Holds the data around a match record: its participants, the outcome of a finished match and an
 * invitation for the lobby. An outcome is filled by participant id and handed to
 * TBGS_MatchFB.finish, which copies each placement into the participant's Rank.
 */
using Trevanto.Formats.Online;

namespace Trevanto.Online.Matches;

/// <summary>One participant of a match record.</summary>
public sealed class Participant
{
    public Participant(string id, string displayName, int pos = 0, bool autoMatched = false, bool lastSender = false,
        TBPlayerStatus status = TBPlayerStatus.NotInvitedYet, int rank = 0)
    {
        Id = id;
        this.displayName = OnlineText.Cut(displayName, OnlineText.kMaxNameLength);
        Pos = pos;
        IsAutoMatched = autoMatched;
        IsLastSender = lastSender;
        Status = status;
        Rank = rank;
    }

    public string Id { get; }

    /// <summary>
    /// Keeps variation selectors, which DisplayName strips only on reading. Assign through
    /// DisplayName, so that the name is cut to the maximum length.
    /// </summary>
    public string displayName;

    /// <summary>The name without emoji variation selectors.</summary>
    public string DisplayName
    {
        get => displayName.Replace("\uFE0F", "", StringComparison.Ordinal);
        set => displayName = OnlineText.Cut(value, OnlineText.kMaxNameLength);
    }

    public TBPlayerStatus Status { get; set; }

    public int Rank { get; set; }

    public int Pos { get; set; }

    public bool IsAutoMatched { get; set; }

    public bool IsLastSender { get; set; }

    public override string ToString() => $"[{Id}/{DisplayName} autom. {IsAutoMatched}]";
}

public enum ParticipantResult
{
    /// <summary>
    /// Answered by GetResultFor for an id without an entry, which keeps it apart from a recorded
    /// None.
    /// </summary>
    Unset = -1,
    None = 0,
    Win = 1,
    Loss = 2,
    Tie = 3,
}

/// <summary>Placement and result per participant of a finished match.</summary>
public sealed class MatchOutcome
{
    private readonly List<string> _ids = [];
    private readonly Dictionary<string, (ParticipantResult result, uint placement)> _results = new(StringComparer.Ordinal);

    public IReadOnlyList<string> ParticipantIds => _ids;

    public void SetParticipantResult(string participantId, ParticipantResult result, uint placement)
    {
        // Reporting an id again replaces its result but not its place, so ParticipantIds keeps the
        // order of first reports without duplicates.
        if (!_results.ContainsKey(participantId))
            _ids.Add(participantId);
        _results[participantId] = (result, placement);
    }

    /// <summary>
    /// An id without an entry gives 0, which finish then stores as that participant's Rank.
    /// </summary>
    public uint GetPlacementFor(string participantId) => _results.TryGetValue(participantId, out var r) ? r.placement : 0;

    public ParticipantResult GetResultFor(string participantId) => _results.TryGetValue(participantId, out var r) ? r.result : ParticipantResult.Unset;
}

/// <summary>An invitation as the lobby lists it.</summary>
public sealed record Invitation(string InvitationId, string invitationDisplayString, long rawCreationTime)
{
    public DateTime CreationTime => DateTimeOffset.FromUnixTimeSeconds(rawCreationTime).UtcDateTime;
}
