/*
 * Seals the preference bytes before they reach the disk and opens them on load, while
 * PreferenceStore handles values, locking and the store file. The constructor must get the key
 * first and load after, because load calls decode, which uses the key. When decode throws on bytes
 * that don't verify under this key, the base class tries to move the store file aside and starts
 * empty. A new key made in place of a damaged one therefore means that the earlier store can't be
 * opened either.
 */
using System.Security.Cryptography;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Storage;

/// <summary>
/// The encrypted store: the same JSON sealed with AES-256-GCM under a random key made once per
/// installation and kept in a key file only the user may read (mode 600). File layout: "TRVE",
/// version byte 1, 12-byte nonce, 16-byte tag, cipher text; the header is authenticated too.
/// </summary>
public sealed class EncryptedPreferenceStore : PreferenceStore
{
    public const string kDefaultFileName = "secure-prefs.bin";
    public const string kDefaultKeyFileName = "secure-prefs.key";

    private const int kKeySize = 32;
    private const int kNonceSize = 12;
    private const int kTagSize = 16;
    /// <summary>
    /// Four letters and the version byte make 5 bytes, so the smallest file decode accepts is 5 +
    /// 12 + 16 = 33 bytes.
    /// </summary>
    private static readonly byte[] _header = "TRVE\u0001"u8.ToArray();

    private readonly byte[] _key;

    public EncryptedPreferenceStore(string path, string keyPath, Logger? logger = null, long maxFileBytes = kDefaultMaxFileBytes)
        : base(path, logger, maxFileBytes)
    {
        this.keyPath = keyPath;
        foreach (var leftover in AtomicFile.DeleteLeftoverTemporaryFiles(keyPath))
            this.logger.info($"Deleted temporary file {leftover} of an interrupted write");
        // May also set fileUntouchable, which makes the load() below return without touching the
        // store file.
        _key = loadOrCreateKey(keyPath);
        load();
    }

    public string keyPath { get; }

    public static EncryptedPreferenceStore OpenDefault(Logger? logger = null) =>
        new(Path.Combine(DataFolder.Path, kDefaultFileName), Path.Combine(DataFolder.Path, kDefaultKeyFileName), logger);

    protected override byte[] encode(byte[] plain)
    {
        // GCM needs a fresh nonce for every message under one key, and each save encrypts anew, so
        // it is drawn here and stored in the file.
        var nonce = RandomNumberGenerator.GetBytes(kNonceSize);
        var output = new byte[_header.Length + kNonceSize + kTagSize + plain.Length];
        _header.CopyTo(output, 0);
        nonce.CopyTo(output, _header.Length);
        using var gcm = new AesGcm(_key, kTagSize);
        gcm.Encrypt(nonce, plain,
            output.AsSpan(_header.Length + kNonceSize + kTagSize),
            output.AsSpan(_header.Length + kNonceSize, kTagSize),
            _header);
        return output;
    }

    protected override byte[] decode(byte[] stored)
    {
        // The length is tested first, so the slices below stay within the array.
        if (stored.Length < _header.Length + kNonceSize + kTagSize || !stored.AsSpan(0, _header.Length).SequenceEqual(_header))
            throw new FormatException("not an encrypted preference file");
        var nonce = stored.AsSpan(_header.Length, kNonceSize);
        var tag = stored.AsSpan(_header.Length + kNonceSize, kTagSize);
        var cipher = stored.AsSpan(_header.Length + kNonceSize + kTagSize);
        var plain = new byte[cipher.Length];
        using var gcm = new AesGcm(_key, kTagSize);
        // Throws if the header, nonce, tag or cipher text was changed or the key differs, so plain
        // is returned only after it verified.
        gcm.Decrypt(nonce, cipher, tag, plain, _header);
        return plain;
    }

    private byte[] loadOrCreateKey(string file)
    {
        if (File.Exists(file))
        {
            try
            {
                var k = File.ReadAllBytes(file);
                if (k.Length == kKeySize)
                    return k;
                var aside = AtomicFile.MoveAside(file);
                logger.warning($"Key file {file} is damaged; moved to {aside}, making a new key");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Unreadable is not damaged: leave the key and the store file alone, keep values in memory.
                logger.warning($"Key file {file} cannot be read ({ex.Message}); preferences are kept in memory only");
                // Makes trySave skip the file and still return true; the random key returned next
                // is not written anywhere.
                fileUntouchable = true;
                return RandomNumberGenerator.GetBytes(kKeySize);
            }
        }
        var key = RandomNumberGenerator.GetBytes(kKeySize);
        try
        {
            AtomicFile.WriteAllBytes(file, key, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.error($"Could not write key file {file}: {ex.Message}");
        }
        return key;
    }
}
