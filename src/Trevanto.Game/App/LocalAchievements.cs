using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;

namespace Trevanto.Game.App;

/// <summary>
/// Achievements earned on this device, kept in the settings store until they can be reported online
/// (each once, in the order earned).
/// </summary>
public static class LocalAchievements
{
    public const string kStoreKey = "pendingAchievements";

    public static void report(IPreferenceStore store, string achievement)
    {
        var list = pending(store).ToList();
        Log.info("Achievement earned: " + achievement);
        if (list.Contains(achievement))
            return;
        list.Add(achievement);
        store.setString(kStoreKey, Helper.SerializeXml(list));
        store.save();
    }

    /// <summary>The achievements not reported yet; a damaged record counts as none.</summary>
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
