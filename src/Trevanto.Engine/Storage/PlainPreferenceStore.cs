/*
 * Keeps preferences as unencrypted JSON: the base class does the reading, writing and locking, and
 * encode and decode here pass its bytes through unchanged.
 */
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Storage;

/// <summary>The plain store: a JSON file.</summary>
public sealed class PlainPreferenceStore : PreferenceStore
{
    public const string kDefaultFileName = "prefs.json";

    /// <summary>
    /// The base constructor doesn't load, so each derived class calls load() once its decode can
    /// work.
    /// </summary>
    public PlainPreferenceStore(string path, Logger? logger = null, long maxFileBytes = kDefaultMaxFileBytes)
        : base(path, logger, maxFileBytes) => load();

    /// <summary>The store in the data folder.</summary>
    public static PlainPreferenceStore OpenDefault(Logger? logger = null) =>
        new(Path.Combine(DataFolder.Path, kDefaultFileName), logger);

    protected override byte[] encode(byte[] plain) => plain;

    protected override byte[] decode(byte[] stored) => stored;
}
