/*
 * Holds the fixed table of nationalities with three colours each, plus a joker built from palette
 * colours. The joker is kept out of All, so code that needs it must use WithJoker or name it
 * directly. Label derives the printed form from the code, so "Afr" becomes "AFR".
 */
using SkiaSharp;

namespace Trevanto.ArtGen.Core;

/// <summary>A guest nationality: its code and the flag colours used for clothing and card tints.</summary>
internal sealed record Country(string Code, SKColor Main, SKColor Second, SKColor Third)
{
    /// <summary>
    /// The order here is the order in which callers enumerate. readonly protects the reference
    /// only; the array's elements could still be replaced, so treat it as constant.
    /// </summary>
    public static readonly Country[] All =
    [
        new("Afr", Pal.Hex("#1E8449"), Pal.Hex("#F4C430"), Pal.Hex("#C0392B")),
        new("Chi", Pal.Hex("#D62718"), Pal.Hex("#FFD21F"), Pal.Hex("#A01A10")),
        new("Deu", Pal.Hex("#2B2B2B"), Pal.Hex("#DD1F26"), Pal.Hex("#FFCC00")),
        new("Eng", Pal.Hex("#CE1124"), Pal.Hex("#FFFFFF"), Pal.Hex("#1F3A6B")),
        new("Fra", Pal.Hex("#1F3D99"), Pal.Hex("#FFFFFF"), Pal.Hex("#E1253A")),
        new("Ita", Pal.Hex("#0B8C45"), Pal.Hex("#FFFFFF"), Pal.Hex("#CD212A")),
        new("Ind", Pal.Hex("#FF9933"), Pal.Hex("#FFFFFF"), Pal.Hex("#138808")),
        new("Kub", Pal.Hex("#1C3F94"), Pal.Hex("#FFFFFF"), Pal.Hex("#D32630")),
        new("Spa", Pal.Hex("#C60B1E"), Pal.Hex("#FFC400"), Pal.Hex("#8E0A16")),
        new("Trk", Pal.Hex("#E30A17"), Pal.Hex("#FFFFFF"), Pal.Hex("#A60812")),
        new("Rus", Pal.Hex("#0039A6"), Pal.Hex("#FFFFFF"), Pal.Hex("#D52B1E")),
        new("USA", Pal.Hex("#3C3B6E"), Pal.Hex("#FFFFFF"), Pal.Hex("#B22234")),
    ];

    public static readonly Country Joker = new("Jok", Pal.Plum, Pal.Honey, Pal.Teal);

    /// <summary>
    /// Append leaves All untouched and yields the joker last, after the twelve entries of the
    /// table.
    /// </summary>
    public static IEnumerable<Country> WithJoker => All.Append(Joker);

    /// <summary>The code as printed on cards: upper case reads best at hand-card size.</summary>
    public string Label => Code.ToUpperInvariant();
}
