using System.Text.Json;
using Trevanto.FontSubset;

// Cuts one face of a font file (or font collection) down to the characters the language tables use.
// Usage: FontSubset <font.ttc|otf|ttf> <face index> <out.otf> <table.json>...
if (args.Length < 4 || !int.TryParse(args[1], out var index))
{
    Console.Error.WriteLine("usage: FontSubset <font file> <face index> <out file> <language table>...");
    return 2;
}
var chars = new SortedSet<int>();
foreach (var table in args[3..])
{
    var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))
        ?? throw new InvalidDataException(table + " is not a language table");
    foreach (var text in texts.Values)
    {
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var c = char.ConvertToUtf32(text, i);
            if (c > 0x2E7F) // CJK symbols, kana, ideographs and full-width forms; Latin stays with the body face
                chars.Add(c);
        }
    }
}
try
{
    var bytes = HarfBuzzSubset.Subset(args[0], index, chars);
    File.WriteAllBytes(args[2], bytes);
    Console.WriteLine($"{args[2]}: {chars.Count} characters, {bytes.Length / 1024} KB");
    return 0;
}
catch (Exception ex) when (ex is DllNotFoundException or InvalidOperationException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
