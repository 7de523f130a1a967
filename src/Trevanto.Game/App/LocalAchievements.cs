using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;

namespace Trevanto.Game.App;

/// <summary>
/// Achievements earned on this device: kept with the other waiting reports (<see cref="PendingReports"/>) until
/// they can be reported online, each once, in the order earned.
/// </summary>
public static class LocalAchievements
{
    public const string kStoreKey = "pendingAchievements";

    /// <summary>Queues the achievement with the other waiting reports of the store's application manager.</summary>
    public static void report(IPreferenceStore store, string achievement)
    {
        if (GameManager.Instance is { } gm && gm.settingsStore == store)
            gm.pendingReports.completed(achievement);
        else
            new PendingReports(store).completed(achievement);
    }

    /// <summary>The achievements an older version left waiting (read once into the reports); a damaged record counts as none.</summary>
    public static IReadOnlyList<string> pending(IPreferenceStore store)
    {
        if (!store.hasKey(kStoreKey))
            return [];
        try
        {
            return Helper.DeserializeXml<List<string>>(store.getString(kStoreKey)) ?? [];
        }
        catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException)
        {
            Log.warning("Damaged achievements record: " + e.Message);
            return [];
        }
    }
}
