/*
 * Turns encoded pictures into small square PNGs and serves them by user id from memory, the avatar
 * folder or the network. A request enters at getAvatarImage, which hands back a loaded Sprite, has
 * download read the user's file, or asks the platform for an address and downloads from that.
 * Bytes read by download pass through AvatarPicture.Normalize before they become a Sprite, and
 * results return through the world's main-thread queue. PlayerAvatarManager.setup has to run
 * first, since it supplies the folder, the store and the saved index. The index lives in the
 * preference store while the pictures are separate files, with isDirty marking index changes not
 * yet saved. FixedSizeSprite scales a finished picture to a frame.
 */
using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Online.Platform;

namespace Trevanto.Game.Online;

/// <summary>A picture refused, with the key of the text that says why.</summary>
public sealed class PictureRefusedException(string key, string message) : Exception(message)
{
    public string key { get; } = key;
}

/// <summary>
/// Pictures are never kept as they came: each is decoded and written anew as a small square PNG
/// (at most <see cref="kSide"/> pixels, at most <see cref="kMaxEncodedBytes"/> bytes), cut to the middle.
/// </summary>
public static class AvatarPicture
{
    public const int kSide = 128;
    /// <summary>
    /// 49,152 bytes, a multiple of three, so as Base64 the largest picture is exactly 65,536
    /// characters, plus the 22 of kDataPrefix.
    /// </summary>
    public const int kMaxEncodedBytes = 48 * 1024;
    /// <summary>
    /// Limits picture files and encoded input, and also the response size the HTTP client of
    /// PlayerAvatarManager will buffer.
    /// </summary>
    public const long kMaxFileBytes = 16L * 1024 * 1024;
    /// <summary>
    /// Bounds memory rather than file size: at four bytes a pixel, the largest bitmap accepted
    /// takes 160 MB while it is decoded.
    /// </summary>
    public const int kMaxPixels = 40_000_000;
    public const string kDataPrefix = "data:image/png;base64,";

    /// <summary>The file's picture re-encoded; refuses files that are too large, damaged or no picture.</summary>
    public static byte[] FromFile(string path)
    {
        FileInfo f;
        try
        {
            f = new FileInfo(path);
            // This exception derives directly from Exception, so the filter below lets it through
            // unchanged. Exists is also false for a directory, which is therefore refused as not
            // found.
            if (!f.Exists)
                throw new PictureRefusedException("pictureNotFound", "No such file: " + path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or UnauthorizedAccessException or PathTooLongException)
        {
            throw new PictureRefusedException("pictureNotFound", "Unusable path: " + e.Message);
        }
        // Checked before reading, so an oversized file never gets into memory. A file of exactly
        // 16 MiB still passes.
        if (f.Length > kMaxFileBytes)
            throw new PictureRefusedException("pictureTooLarge", "Picture file too large: " + f.Length + " bytes");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PictureRefusedException("pictureNotFound", "Cannot read " + path + ": " + e.Message);
        }
        return Normalize(bytes);
    }

    /// <summary>Any encoded picture as the square PNG kept and sent.</summary>
    public static byte[] Normalize(byte[] bytes)
    {
        // Repeats the size check because downloaded bytes arrive here without going through
        // FromFile. Empty input counts as damaged, not as too large.
        if (bytes.Length == 0 || bytes.Length > kMaxFileBytes)
            throw new PictureRefusedException(bytes.Length == 0 ? "pictureDamaged" : "pictureTooLarge", "Picture of " + bytes.Length + " bytes refused");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
            throw new PictureRefusedException("pictureDamaged", "Not a picture");
        var info = codec.Info;
        // The size comes from the codec before any pixel memory is allocated. The cast to long
        // matters: 65536 x 65536 would wrap to 0 in int arithmetic and pass the limit.
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > kMaxPixels)
            throw new PictureRefusedException("pictureTooLarge", "Picture of " + info.Width + "x" + info.Height + " pixels refused");
        using var full = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var r = codec.GetPixels(full.Info, full.GetPixels());
        // Incomplete input is accepted, so a picture cut off at its end is still shown with what
        // could be decoded.
        if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new PictureRefusedException("pictureDamaged", "Picture could not be decoded: " + r);
        // Tries sides 128, 96, 64 and 32 until the PNG fits. PNG is lossless, so fewer pixels are
        // the way to shrink it: 128 x 128 holds 65,536 raw bytes, which a noisy picture may not
        // compress below 49,152, while 96 x 96 holds only 36,864.
        for (int side = kSide; side >= 32; side -= 32)
        {
            var png = square(full, side);
            if (png.Length <= kMaxEncodedBytes)
                return png;
        }
        throw new PictureRefusedException("pictureTooLarge", "Picture does not fit the size limit");
    }

    private static byte[] square(SKBitmap src, int side)
    {
        // The largest centred square is taken: a 300 x 200 picture gives s = 200 and starts at x =
        // 50, y = 0. An odd remainder is rounded down, so 301 wide also starts at 50.
        int s = Math.Min(src.Width, src.Height);
        var from = SKRectI.Create((src.Width - s) / 2, (src.Height - s) / 2, s, s);
        using var surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        using var image = SKImage.FromBitmap(src);
        // Scales in both directions, so a picture smaller than the target is enlarged and the
        // result is always side x side.
        surface.Canvas.DrawImage(image, new SKRect(from.Left, from.Top, from.Right, from.Bottom), new SKRect(0, 0, side, side),
            new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var snap = surface.Snapshot();
        using var encoded = snap.Encode(SKEncodedImageFormat.Png, 100);
        return encoded.ToArray();
    }

    /// <summary>
    /// Gives the picture as an address that PlayerAvatarManager.fetch can decode without a network
    /// request.
    /// </summary>
    public static string ToDataUrl(byte[] png) => kDataPrefix + Convert.ToBase64String(png);
}

/// <summary>One user's entry of the picture cache.</summary>
public sealed class AvatarCacheEntry
{
    public AvatarCacheEntry(int urlHash, long now)
    {
        this.urlHash = urlHash;
        lastAccessedTime = now;
    }

    /// <summary>
    /// Unix time in seconds, the unit of kExpirySeconds and kTouchSeconds.
    /// </summary>
    public long lastAccessedTime;
    /// <summary>
    /// Hash of the user's address as the platform gave it; 0 records that the user has no address,
    /// which is an answer worth caching too.
    /// </summary>
    public int urlHash;
    /// <summary>
    /// Null until the picture has been loaded in this session. It is not part of the saved index,
    /// so after a start the file is read on first use.
    /// </summary>
    public Sprite? loadedImage;
}

/// <summary>The stored line of the cache index.</summary>
public sealed class AvatarCacheSaverEntry
{
    public long lastAccessedTime;
    public int urlHash;
    /// <summary>
    /// The key of the entry in the dictionary, stored with it because the index is saved as a plain
    /// list. Lines without an id are skipped on reading.
    /// </summary>
    public string? playerId;
}

/// <summary>
/// Pictures of users by user id: from memory, from the file cache, or through the stored address, in that
/// order. Entries unused for two weeks, with a changed address or with an unreadable file are forgotten.
/// </summary>
public sealed class PlayerAvatarManager
{
    public const string kAvatarCacheKey = "avatarImageCache";
    public const long kExpirySeconds = 1_209_600;
    /// <summary>
    /// Use is recorded at most about once an hour, so showing a picture repeatedly does not dirty
    /// the index each time.
    /// </summary>
    public const long kTouchSeconds = 3600;

    private static readonly WorldLocal<PlayerAvatarManager> _perWorld = new();
    private readonly ConcurrentDictionary<string, AvatarCacheEntry> _cache = new(StringComparer.Ordinal);
    private World? _world;
    private OnlineManagerPlatform? _online;
    private Engine.Storage.IPreferenceStore? _store;
    private HttpClient? _http;

    /// <summary>The picture cache of the current world.</summary>
    public static PlayerAvatarManager Instance => In(World.Current);

    /// <summary>The picture cache of the world.</summary>
    public static PlayerAvatarManager In(World world) => _perWorld.ensure(world, () => new PlayerAvatarManager());

    public IReadOnlyDictionary<string, AvatarCacheEntry> avatarCache => _cache;

    /// <summary>
    /// Set when entries are added, touched or deleted. getAvatarImage and putOwn only set it and
    /// leave the saving to a later saveCacheMetadata call.
    /// </summary>
    public bool isDirty { get; private set; }

    public string avatarFolder { get; private set; } = "";

    /// <summary>How often an address was asked of the server (tests).</summary>
    public int addressRequests { get; private set; }

    /// <summary>The clock of expiry and use (tests move it).</summary>
    public Func<long> now { get; set; } = Helper.UnixUTCSecondsNow;

    public string fileOf(string playerId) => Path.Combine(avatarFolder, playerId + ".png");

    /// <summary>
    /// Can be called again: the memory cache is emptied and rebuilt from the stored index. Without
    /// a GameManager there is no store, so the cache then works without a saved index and uses the
    /// default data folder.
    /// </summary>
    public void setup(World world, OnlineManagerPlatform? online)
    {
        _world = world;
        _online = online;
        var gm = SingletonRef.Get<GameManager>(world);
        _store = gm?.settingsStore;
        avatarFolder = Path.Combine(gm?.dataFolder ?? Engine.Storage.DataFolder.Path, "avatars");
        _cache.Clear();
        if (!Directory.Exists(avatarFolder))
        {
            Log.info("Creating avatar folder " + avatarFolder);
            try
            {
                Directory.CreateDirectory(avatarFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A missing folder does not stop the game; later writes fail with a warning and
                // pictures stay in memory only.
                Log.warning("Error creating avatar folder " + avatarFolder + ", " + e.Message);
            }
        }
        // Has to come last, because expiring old entries needs both the store and the folder set
        // above.
        readIndex();
    }

    private void readIndex()
    {
        if (_store is null || !_store.hasKey(kAvatarCacheKey))
            return;
        List<AvatarCacheSaverEntry> list;
        try
        {
            list = Helper.DeserializeXml<List<AvatarCacheSaverEntry>>(_store.getString(kAvatarCacheKey)) ?? [];
        }
        catch (InvalidOperationException e)
        {
            Log.warning("Unreadable avatar cache index, starting empty: " + e.Message);
            list = [];
        }
        foreach (var e in list)
        {
            // Assigning by key means that the last line wins if an id occurs twice.
            if (!string.IsNullOrEmpty(e.playerId))
                _cache[e.playerId] = new AvatarCacheEntry(e.urlHash, e.lastAccessedTime);
        }
        Log.info("Reading avatar cache metadata, " + _cache.Count + " entries");
        // Memory now matches the store. The deletions below set the flag again, which is what lets
        // saveCacheMetadata write.
        isDirty = false;
        // An entry goes only when more than 1,209,600 seconds have passed since its last recorded
        // use; at exactly that age it stays.
        var old = _cache.Where(kv => kv.Value.lastAccessedTime + kExpirySeconds < now()).Select(kv => kv.Key).ToList();
        if (old.Count > 0)
        {
            Log.info("Deleting " + old.Count + " outdated cached avatar images");
            foreach (var id in old)
                deleteAvatarTextureCacheEntry(id);
            saveCacheMetadata();
        }
    }

    public void saveCacheMetadata()
    {
        // Writes nothing when there is no change, no store or no entry.
        if (!isDirty || _store is null || _cache.IsEmpty)
            return;
        var list = _cache.Select(kv => new AvatarCacheSaverEntry { lastAccessedTime = kv.Value.lastAccessedTime, urlHash = kv.Value.urlHash, playerId = kv.Key }).ToList();
        Log.info("Saving avatar cache metadata, " + list.Count + " entries");
        _store.setString(kAvatarCacheKey, Helper.SerializeXml(list));
        isDirty = false;
    }

    public void clearCache()
    {
        Log.info("Clearing avatar image cache");
        _cache.Clear();
        _store?.deleteKey(kAvatarCacheKey);
        if (!Directory.Exists(avatarFolder))
            return;
        // Goes by the folder's contents, not the index, so pictures without an entry are removed
        // too. Each deletion has its own catch, so one locked file does not keep the rest.
        foreach (var f in Directory.EnumerateFiles(avatarFolder, "*.png"))
        {
            Log.info("Deleting avatar image " + f);
            try
            {
                File.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.warning("Failed to delete avatar image " + f + ": " + e.Message);
            }
        }
    }

    public void deleteAvatarTextureCacheEntry(string playerId)
    {
        Log.info("Deleting saved texture for " + playerId);
        try
        {
            // File.Delete accepts a file that does not exist, so entries that never had a picture
            // can be dropped the same way.
            File.Delete(fileOf(playerId));
            isDirty = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.warning("Error deleting avatar for player " + playerId + ": " + e.Message);
        }
        // Runs even if the file could not be deleted, so the id counts as unknown from here on.
        _cache.TryRemove(playerId, out _);
    }

    public void checkCacheValidity(string playerId, int hash)
    {
        // A hash of 0 means the caller knows no address and proves nothing. Otherwise the hash
        // must come from Helper.GetStableHashCode on the unmodified address. A cached 0 differs
        // from any real hash, so a user who gains a picture is looked up anew.
        if (hash == 0 || !_cache.TryGetValue(playerId, out var e) || e.urlHash == hash)
            return;
        Log.info("Avatar url changed for player ID " + playerId + " (hashes: cache " + e.urlHash + "/ new " + hash + "), deleting cache entry");
        deleteAvatarTextureCacheEntry(playerId);
        saveCacheMetadata();
    }

    private void post(Action a) => (_world?.mainThread ?? World.Current.mainThread).enqueue(a);

    /// <summary>Delivers the user's picture or none, always on the main thread.</summary>
    public async void getAvatarImage(string playerId, Action<Sprite?> avatarTextureAvailable)
    {
        if (!_cache.TryGetValue(playerId, out var entry))
        {
            addressRequests++;
            (bool ok, string? url) = _online is null ? (false, null) : await _online.loadAvatarUrl(playerId);
            // The code after the await may run on another thread, so the cache change and the
            // callback are queued together for the main thread.
            post(() =>
            {
                // A failed lookup leaves no entry, so the next request asks again.
                if (!ok || url is null)
                {
                    avatarTextureAvailable(null);
                    return;
                }
                isDirty = true;
                if (url.Length == 0)
                {
                    Log.info("No avatar URL for player " + playerId);
                    // An empty address is a valid answer: the entry with hash 0 lets later
                    // requests return null without asking the server.
                    _cache[playerId] = new AvatarCacheEntry(0, now());
                    avatarTextureAvailable(null);
                    return;
                }
                int hash = Helper.GetStableHashCode(url);
                Log.info("User avatar URL " + (url.Length > 60 ? url[..60] + "…" : url) + ", hash " + hash);
                var fresh = new AvatarCacheEntry(hash, now());
                // The entry stays even if the download fails. The next request then finds no file,
                // drops the entry and asks for the address again.
                _cache[playerId] = fresh;
                download(playerId, url, fresh, avatarTextureAvailable);
            });
            return;
        }
        // With a last use of 10,000, a request at 13,600 changes nothing and one at 13,601 updates
        // the time.
        if (entry.lastAccessedTime + kTouchSeconds < now())
        {
            entry.lastAccessedTime = now();
            isDirty = true;
        }
        if (entry.loadedImage is { } img)
        {
            Log.info("Serving avatar for player ID " + playerId + " from cache");
            // Queued although the picture is at hand, so it is delivered by the same route as the
            // slower cases.
            post(() => avatarTextureAvailable(img));
            return;
        }
        if (entry.urlHash != 0)
        {
            Log.info("Loading avatar for player ID " + playerId + " from file");
            // A null address makes download read the file and nothing else.
            download(playerId, null, entry, sprite =>
            {
                if (sprite is not null)
                {
                    avatarTextureAvailable(sprite);
                    return;
                }
                Log.warning("Loading avatar for player ID " + playerId + " from file failed, trying to reload anew");
                // Removing the entry first sends the repeated call into the address branch above
                // instead of back here, so a bad file does not cause an endless retry.
                _cache.TryRemove(playerId, out _);
                getAvatarImage(playerId, avatarTextureAvailable);
            });
            return;
        }
        Log.info("No avatar image for player ID " + playerId + ", no URL maintained (info served from cache now)");
        post(() => avatarTextureAvailable(null));
    }

    /// <summary>Keeps a picture of the user at once (the own picture just chosen), in memory and on file.</summary>
    public void putOwn(string playerId, byte[] png, string url)
    {
        // Hashing the new address here keeps checkCacheValidity from discarding the picture once
        // that same address is reported for the user.
        var entry = new AvatarCacheEntry(Helper.GetStableHashCode(url), now()) { loadedImage = Sprite.FromImageBytes("avatar-" + playerId, png) };
        _cache[playerId] = entry;
        isDirty = true;
        write(playerId, png);
    }

    private void write(string playerId, byte[] png)
    {
        try
        {
            File.WriteAllBytes(fileOf(playerId), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged, because the picture in memory remains usable; a later session that
            // finds no file falls back to the address.
            Log.warning("Error saving avatar for player " + playerId + ": " + e.Message);
        }
    }

    private async void download(string playerId, string? url, AvatarCacheEntry entry, Action<Sprite?> done)
    {
        string file = fileOf(playerId);
        // An existing file wins even when an address is given. A changed address therefore takes
        // effect only after the old file is gone, which deleteAvatarTextureCacheEntry sees to.
        bool fromFile = url is null || File.Exists(file);
        // Swaps the seven-character ending, so "abc=s96-ns" becomes "abc=s256-ns"; other addresses
        // are used as they are. The entry's hash is still that of the unchanged address.
        string address = fromFile ? "file://" + file : url!.EndsWith("=s96-ns", StringComparison.Ordinal) ? url[..^7] + "=s256-ns" : url;
        if (fromFile)
            Log.info("Loading file from cache: " + address);
        byte[]? png = null;
        string error = "";
        try
        {
            byte[] raw = await fetch(address, file);
            // Decoding and scaling run on the thread pool so that a large picture does not hold up
            // the caller. Files from the cache are normalized again as well.
            png = await Task.Run(() => AvatarPicture.Normalize(raw));
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or PictureRefusedException or FormatException or UnauthorizedAccessException)
        {
            // The listed failures, including an HTTP timeout, which arrives as
            // TaskCanceledException, end as a null picture for the callback.
            error = e.Message;
        }
        post(() =>
        {
            if (png is null)
            {
                Log.warning("Couldn't load avatar " + (address.Length > 60 ? address[..60] + "…" : address) + ": " + error);
                done(null);
                return;
            }
            var sprite = Sprite.FromImageBytes("avatar-" + playerId + "-" + entry.urlHash, png);
            entry.loadedImage = sprite;
            Log.info("Successfully loaded avatar for " + playerId + ", size " + (sprite?.size.X ?? 0));
            // The picture is handed over before it is written, so a slow or failing disk does not
            // delay showing it. Only fetched pictures are written, already in normalized form.
            done(sprite);
            if (!fromFile)
                write(playerId, png);
        });
    }

    private async Task<byte[]> fetch(string address, string file)
    {
        if (address.StartsWith("file://", StringComparison.Ordinal))
            return await File.ReadAllBytesAsync(file);
        if (address.StartsWith("data:", StringComparison.Ordinal))
        {
            int comma = address.IndexOf(',', StringComparison.Ordinal);
            // Only Base64 data addresses are read. For one made by ToDataUrl the comma is at index
            // 21, and everything after it is the picture.
            if (comma < 0 || !address[..comma].EndsWith(";base64", StringComparison.Ordinal))
                throw new FormatException("unreadable data address");
            return Convert.FromBase64String(address[(comma + 1)..]);
        }
        // Relative addresses and schemes other than http and https are refused with a
        // FormatException, which download turns into a missing picture.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new FormatException("unusable address");
        // Created on first use and then shared by later downloads. A response above 16 MiB makes
        // the request fail instead of filling memory.
        _http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = AvatarPicture.kMaxFileBytes };
        return await _http.GetByteArrayAsync(uri);
    }
}

/// <summary>Shows a picture in a square frame of fixed size, whatever its pixel size.</summary>
public sealed class FixedSizeSprite : Component
{
    private SpriteRenderer? _renderer;

    /// <summary>The side of the frame (world units).</summary>
    public float frameSize { get; set; } = 2f;

    /// <summary>
    /// Looked up once and then kept; a renderer is added if the object has none.
    /// </summary>
    public SpriteRenderer spriteRenderer => _renderer ??= gameObject.getComponent<SpriteRenderer>() ?? gameObject.addComponent<SpriteRenderer>();

    public void setFixedTexture(Sprite? sprite, bool flipV = false)
    {
        // Null leaves the picture shown before in place.
        if (sprite is null)
            return;
        var r = spriteRenderer;
        r.sprite = sprite;
        r.sortingLayerName = SortingLayers.kSprites;
        r.sortingOrder = 7;
        // The longer side is fitted to the frame: with a frame of 2, a 4 x 2 sprite gets k = 0.5
        // and appears as 2 x 1. The floor of 0.01 prevents division by zero for an empty sprite.
        float k = frameSize / MathF.Max(0.01f, MathF.Max(sprite.size.X, sprite.size.Y));
        // Replaces the object's whole scale, so a scale set elsewhere on it is lost. A negative y
        // mirrors the picture vertically.
        transform.localScale = new Vector3(k, flipV ? -k : k, 1);
    }
}
