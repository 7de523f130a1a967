namespace Trevanto.Model;

/// <summary>Localized texts by key; filled by the language tables.</summary>
public interface ITextLookup
{
    /// <summary>The text of the key, or the key itself when it is unknown.</summary>
    string get(string key);
}
