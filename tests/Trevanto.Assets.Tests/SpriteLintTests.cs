/*
 * Checks that the sprite files, the catalogue, the JSON files beside them and the names written in
 * the game's source agree. SpriteCatalog says what should exist, RepoPaths where to look,
 * PngHeader gives sizes without decoding pictures, and SourceScanner pulls names out of code. Most
 * tests gather their findings in a list and assert once at the end, so a single run reports every
 * broken sprite rather than the first. They read the real repository and therefore fail when no
 * Trevanto.sln lies above the output folder.
 */
using System.Text.Json;

namespace Trevanto.Assets.Tests;

public class SpriteLintTests
{
    /// <summary>
    /// Gives one theory case per family, so a failure names the family concerned.
    /// </summary>
    public static TheoryData<SpriteFamily> FamilyData()
    {
        var data = new TheoryData<SpriteFamily>();
        foreach (var f in SpriteCatalog.families)
            data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(FamilyData))]
    public void EveryUsedSpriteExistsAsAWellFormedPngOfItsFamilySize(SpriteFamily family)
    {
        var problems = new List<string>();
        var sizes = new Dictionary<string, (int W, int H)>();
        foreach (var name in family.Names)
        {
            var path = Path.Combine(RepoPaths.Sprites, name + ".png");
            if (!File.Exists(path))
            {
                problems.Add(name + ": missing");
                continue;
            }
            var header = PngHeader.Read(File.ReadAllBytes(path));
            // Read returns null for anything without a valid header; past this block, size holds
            // the unwrapped value.
            if (header is not { } size)
            {
                problems.Add(name + ": not a PNG");
                continue;
            }
            if (size.Width > 4096 || size.Height > 4096)
                problems.Add($"{name}: {size.Width}×{size.Height} is larger than a texture may be");
            // Only the width decides whether a fixed size applies, so a family with a fixed height
            // must set its width too.
            if (family.Width > 0 && (size.Width != family.Width || size.Height != family.Height))
                problems.Add($"{name}: {size.Width}×{size.Height}, expected {family.Width}×{family.Height}");
            // Recorded even when the size was reported above; missing and unreadable files never
            // get here, so the comparison below covers readable sprites only.
            sizes[name] = size;
        }
        if (family.SameSize && sizes.Values.Distinct().Count() > 1)
            problems.Add("sizes differ: " + string.Join(", ", sizes.Select(s => $"{s.Key} {s.Value.W}×{s.Value.H}")));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EverySpritePngIsUsedOrListedAsSpare()
    {
        var known = SpriteCatalog.Used.Concat(SpriteCatalog.spare).ToHashSet(StringComparer.Ordinal);
        // The reverse of the family check: it goes from files to names. The comparison is
        // case-sensitive, so a file that differs from its catalogue entry only in case is
        // reported.
        var unknown = RepoPaths.SpriteNames().Where(n => !known.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unknown.Count == 0, "sprites neither used nor spare: " + string.Join(", ", unknown));
    }

    [Fact]
    public void TheCatalogueNamesEachSpriteOnce()
    {
        // A list, not a set, because a set would swallow the duplicates being looked for.
        var all = SpriteCatalog.Used.Concat(SpriteCatalog.spare).ToList();
        var twice = all.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "listed more than once: " + string.Join(", ", twice));
    }

    [Fact]
    public void SidecarsBelongToASpriteAndHoldSanePivotBorderAndScale()
    {
        var problems = new List<string>();
        foreach (var json in Directory.EnumerateFiles(RepoPaths.Sprites, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(json);
            var png = Path.Combine(RepoPaths.Sprites, name + ".png");
            if (!File.Exists(png))
            {
                problems.Add(name + ": sidecar without PNG");
                continue;
            }
            // An unreadable PNG counts as 0×0, so any border in its sidecar is then reported, as
            // even a sum of 0 is not below 0.
            var (w, h) = PngHeader.Read(File.ReadAllBytes(png)) ?? (0, 0);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(json));
                var root = doc.RootElement;
                if (root.TryGetProperty("pivot", out var p))
                {
                    // Too short an array throws here and is reported by the catch below; the
                    // length test then catches arrays that are too long.
                    float px = p[0].GetSingle(), py = p[1].GetSingle();
                    if (p.GetArrayLength() != 2 || px < 0 || px > 1 || py < 0 || py > 1)
                        problems.Add(name + ": pivot outside the sprite");
                }
                if (root.TryGetProperty("border", out var b))
                {
                    int l = b[0].GetInt32(), bo = b[1].GetInt32(), r = b[2].GetInt32(), t = b[3].GetInt32();
                    // At least one pixel must remain between opposite borders: on a sprite 140
                    // wide, 70 + 69 passes and 70 + 70 is reported.
                    if (b.GetArrayLength() != 4 || l < 0 || bo < 0 || r < 0 || t < 0 || l + r >= w || bo + t >= h)
                        problems.Add(name + ": nine-slice border leaves no centre");
                }
                if (root.TryGetProperty("ppu", out var u) && u.GetSingle() <= 0)
                    problems.Add(name + ": ppu must be positive");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IndexOutOfRangeException or FormatException)
            {
                problems.Add(name + ": " + e.Message);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Glitter")]
    [InlineData("Starburst")]
    public void ParticleEffectParsesAndNamesAnExistingSprite(string effect)
    {
        var path = Path.Combine(RepoPaths.Particles, effect + ".json");
        Assert.True(File.Exists(path), effect + ".json missing");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        if (root.TryGetProperty("sprite", out var sprite))
            Assert.True(File.Exists(Path.Combine(RepoPaths.Sprites, sprite.GetString() + ".png")), "missing particle sprite " + sprite.GetString());
        // Either a positive rate or one burst with a positive count is enough; a missing property
        // counts as not emitting.
        bool emits = (root.TryGetProperty("rateOverTime", out var rate) && rate.GetSingle() > 0)
            || (root.TryGetProperty("bursts", out var bursts) && bursts.EnumerateArray().Any(x => x.GetProperty("count").GetInt32() > 0));
        Assert.True(emits, effect + " never emits a particle");
        // Plain numbers are skipped, as only arrays have an order to check; equal ends such as [2,
        // 2] pass.
        foreach (var range in new[] { "lifetime", "speed", "startSize" })
            if (root.TryGetProperty(range, out var r) && r.ValueKind == JsonValueKind.Array)
                Assert.True(r[0].GetSingle() <= r[1].GetSingle() && r[0].GetSingle() >= 0, $"{effect}: {range} must be [min, max] with min ≥ 0");
    }

    /// <summary>Names code may look up with a fallback, knowing no such sprite is generated.</summary>
    private static readonly HashSet<string> _optionalLookups = ["Background"];

    [Fact]
    public void SpriteNamesWrittenInTheSourceExist()
    {
        var sprites = RepoPaths.SpriteNames();
        var problems = new List<string>();
        var src = Path.Combine(RepoPaths.Root, "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // The separators on both sides make this match whole folder names, so build output is
            // skipped but a folder called "objects" is still scanned.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            var text = File.ReadAllText(file);
            foreach (var literal in SourceScanner.Literals(text))
                if (SourceScanner.Check(literal, sprites) == false)
                    problems.Add($"{Path.GetRelativePath(RepoPaths.Root, file)}: \"{literal}\"");
            // Stricter than the literal check: a name handed to the registry must exist whatever
            // its shape. Case counts, so "Background" is not met by the sprite "background" and
            // needs its entry among the optional lookups.
            foreach (var name in SourceScanner.Lookups(text))
                if (!sprites.Contains(name) && !_optionalLookups.Contains(name))
                    problems.Add($"{Path.GetRelativePath(RepoPaths.Root, file)}: lookup of \"{name}\"");
        }
        Assert.True(problems.Count == 0, "sprite names without a sprite:\n" + string.Join("\n", problems.Distinct()));
    }
}
