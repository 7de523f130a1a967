using System.Numerics;
using System.Text.Json;
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// Sprites by name: assets/sprites/{Name}.png with an optional sidecar {Name}.json
/// ({"pivot":[x,y], "border":[l,b,r,t], "ppu":100}); sprites made at run time can be added.
/// A missing name logs an error once and gives a magenta square.
/// </summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _expected = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly HashSet<string> _absent = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly string _folder;
    private Sprite? _placeholder;

    internal SpriteRegistry(World world, string folder)
    {
        _world = world;
        _folder = folder;
    }

    public string folder => _folder;

    /// <summary>Grows whenever a sprite is added or loaded, so a renderer can upload new textures before drawing.</summary>
    public int version { get; private set; }

    /// <summary>Every sprite added or loaded so far.</summary>
    public IReadOnlyCollection<Sprite> known => _sprites.Values;

    /// <summary>
    /// Sprites announced with <see cref="expect"/> and not asked for yet: a renderer may decode their
    /// pictures ahead; they join <see cref="known"/> when first asked for, just as if they had not been announced.
    /// </summary>
    public IReadOnlyCollection<Sprite> expected => _expected.Values;

    /// <summary>Grows whenever a sprite is announced.</summary>
    public int expectedVersion { get; private set; }

    /// <summary>Announces a sprite that will probably be shown soon (a name without a picture is ignored).</summary>
    public void expect(string name)
    {
        if (_sprites.ContainsKey(name) || _expected.ContainsKey(name) || _absent.Contains(name))
            return;
        if (read(name) is { } sprite)
        {
            _expected[name] = sprite;
            expectedVersion++;
        }
    }

    /// <summary>The magenta stand-in (1 × 1 world unit).</summary>
    public Sprite placeholder => _placeholder ??= new Sprite("(missing)", TextureSource.Solid("missing", 255, 0, 255), 1f)
    { isPlaceholder = true };

    public void add(Sprite sprite)
    {
        _sprites[sprite.name] = sprite;
        _absent.Remove(sprite.name);
        version++;
    }

    public bool exists(string name) => _sprites.ContainsKey(name) || tryLoad(name) is not null;

    public Sprite? tryGet(string name) => _sprites.TryGetValue(name, out var s) ? s : tryLoad(name);

    public Sprite get(string name)
    {
        var s = tryGet(name);
        if (s is not null)
            return s;
        if (_reportedMissing.Add(name))
            _world.logger.error("Missing sprite " + name);
        return placeholder;
    }

    public IEnumerable<string> availableNames()
    {
        var names = new HashSet<string>(_sprites.Keys, StringComparer.Ordinal);
        if (Directory.Exists(_folder))
        {
            foreach (var f in Directory.EnumerateFiles(_folder, "*.png"))
                names.Add(Path.GetFileNameWithoutExtension(f));
        }
        return names.OrderBy(n => n, StringComparer.Ordinal);
    }

    private Sprite? tryLoad(string name)
    {
        if (_expected.Remove(name, out var announced))
            return remember(announced);
        // A name looked up once and not found is not searched on disk again (callers may ask every frame).
        if (_absent.Contains(name))
            return null;
        return read(name) is { } sprite ? remember(sprite) : null;
    }

    private Sprite remember(Sprite sprite)
    {
        _sprites[sprite.name] = sprite;
        version++;
        return sprite;
    }

    private Sprite? read(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            return null;
        var png = Path.Combine(_folder, name + ".png");
        if (!File.Exists(png) || !ImageInfo.TryReadSize(png, out var w, out var h))
        {
            _absent.Add(name);
            return null;
        }
        var pivot = new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        var ppu = 100f;
        var sidecar = Path.Combine(_folder, name + ".json");
        if (File.Exists(sidecar))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(sidecar));
                var root = doc.RootElement;
                if (root.TryGetProperty("pivot", out var p) && p.GetArrayLength() == 2)
                    pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
                if (root.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                if (root.TryGetProperty("ppu", out var u))
                    ppu = u.GetSingle();
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
            {
                _world.logger.warning($"Bad sprite sidecar {name}.json: {ex.Message}");
            }
        }
        return new Sprite(name, TextureSource.FromFile(png, w, h), ppu, pivot, border);
    }
}
