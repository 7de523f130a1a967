using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Game.Localization;

namespace Trevanto.Game.App;

/// <summary>The player's choice of language: the device's ("auto") or one of the nine, kept across runs.</summary>
public static class LanguageSelection
{
    public const string kAuto = "auto";
    public const string kPreferredLanguageKey = "preferredLanguage";

    private static readonly WorldLocal<Action> _userDataChanged = new();

    /// <summary>Told when the choice changed (the online user record carries the language).</summary>
    public static Action? userDataChanged { get => _userDataChanged.current; set => _userDataChanged.current = value; }

    /// <summary>Sets <see cref="userDataChanged"/> of the given world.</summary>
    public static void SetUserDataChanged(World world, Action? hook) => _userDataChanged.set(world, hook);

    /// <summary>The flag names in menu order: "auto", then the nine codes.</summary>
    public static IReadOnlyList<string> FlagNames { get; } = [kAuto, .. GameManager.availableLanguageStrings.Skip(1)];

    /// <summary>The flag of the selected language.</summary>
    public static string SelectedFlag(GameManager gm) => FlagNames[Math.Clamp(gm.selectedLanguage, 0, FlagNames.Count - 1)];

    /// <summary>
    /// Switches to the language of a flag: "auto" follows the device, any other its code. Stores the
    /// choice when it changed and tells whether it did.
    /// </summary>
    public static bool Choose(GameManager gm, string flag)
    {
        int selection;
        if (flag == kAuto)
        {
            Language.SwitchLanguage(Language.GetSystemLanguage());
            selection = 0;
        }
        else
        {
            Language.SwitchLanguage(flag);
            selection = Math.Max(0, IndexOf(Language.currentLanguage.ToLowerInvariant()));
        }
        Log.info("Force Language to " + (selection == 0 ? kAuto : Language.currentLanguage));
        if (selection == gm.selectedLanguage)
            return false;
        gm.selectedLanguage = selection;
        if (selection == 0)
            gm.settingsStore.deleteKey(kPreferredLanguageKey);
        else
            gm.settingsStore.setString(kPreferredLanguageKey, FlagNames[selection]);
        gm.settingsStore.save();
        userDataChanged?.Invoke();
        return true;
    }

    private static int IndexOf(string code)
    {
        for (int i = 1; i < FlagNames.Count; i++)
        {
            if (FlagNames[i] == code)
                return i;
        }
        return -1;
    }
}
