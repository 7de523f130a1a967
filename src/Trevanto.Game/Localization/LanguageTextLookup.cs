using Trevanto.Model;

namespace Trevanto.Game.Localization;

/// <summary>The language tables as the model's text lookup.</summary>
public sealed class LanguageTextLookup : ITextLookup
{
    public static LanguageTextLookup Instance { get; } = new();

    public string get(string key) => Language.Get(key) ?? key;
}
