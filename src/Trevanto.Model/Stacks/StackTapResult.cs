namespace Trevanto.Model;

/// <summary>What a tap on the guest stack did: refused (with an optional text key), or drew a guest into a hand slot.</summary>
public readonly record struct StackTapResult
{
    public bool accepted { get; init; }

    /// <summary>"drawTableCard" or "noValidSecondGuest" for refusals that show a text; null otherwise.</summary>
    public string? refusalKey { get; init; }

    /// <summary>The refusal signals an error.</summary>
    public bool signalError { get; init; }

    public Character? guest { get; init; }

    /// <summary>Hand slot the guest went to.</summary>
    public int slot { get; init; }

    /// <summary>How often the guard against successive bar mode drew again.</summary>
    public int redraws { get; init; }
}
