namespace Trevanto.Formats.Online;

/// <summary>Bounds for the texts that enter a match from players and the server.</summary>
public static class OnlineText
{
    /// <summary>Longest player or participant name, in UTF-16 units.</summary>
    public const int kMaxNameLength = 64;

    /// <summary>Longest participant or match id, in UTF-16 units (the server's keys are at most 768 bytes).</summary>
    public const int kMaxIdLength = 768;

    /// <summary>The text cut to at most <paramref name="maxUnits"/> UTF-16 units, never inside a surrogate pair.</summary>
    public static string Cut(string? text, int maxUnits)
    {
        if (text is null)
            return "";
        if (text.Length <= maxUnits)
            return text;
        int end = maxUnits;
        if (end > 0 && char.IsHighSurrogate(text[end - 1]))
            end--;
        return text[..end];
    }
}
