using System.Reflection;

namespace Trevanto.Game.Screens;

/// <summary>The app's version string, "version (build)".</summary>
public static class BuildVersion
{
    private static readonly Lazy<string> _version = new(fromAssembly);

    public static string version => _version.Value;

    /// <summary>The version cut before its last "-" (when one follows the first character).</summary>
    public static string WithoutSuffix(string version)
    {
        int dash = version.LastIndexOf('-');
        return dash > 0 ? version[..dash] : version;
    }

    private static string fromAssembly()
    {
        var a = typeof(BuildVersion).Assembly;
        var info = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var v = a.GetName().Version;
        // The informational version may carry "+commit"; the build number is the fourth field.
        var shown = (info ?? v?.ToString(3) ?? "0.0.0").Split('+')[0];
        return shown + " (" + (v?.Revision > 0 ? v.Revision : 1) + ")";
    }
}
