/*
 * Holds the fixed cast as a table of Person values and finds an entry by code and sex. The table
 * is built once, when the class is initialised, and Get searches it on each call. Its codes are
 * the same three-letter ones that Flags.paint knows, so a guest and a flag can be matched by code.
 * A new country therefore needs a pair here and a case there, or its flag falls back to the
 * question mark.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;
using static Trevanto.ArtGen.Sprites.Person;

namespace Trevanto.ArtGen.Sprites;

/// <summary>The cast: one man and one woman per country, and the two jokers.</summary>
internal static class Guests
{
    /// <summary>
    /// Short alias that keeps the table rows readable. It runs while the table is being
    /// initialised, so a colour string that Pal.Hex rejected with an exception would make the whole
    /// class unusable, not just one guest.
    /// </summary>
    private static SKColor h(string s) => Pal.Hex(s);

    /// <summary>
    /// Thirteen codes with two entries each, the man first, 26 in all. The leading arguments are
    /// positional, so their order matters, while the optional traits are named and may come in any
    /// order. Entries whose top is JacketTie or JacketScarf also give a Jacket colour, and those
    /// with JacketScarf a Scarf as well; keep these together when changing a top. The "Jok" pair
    /// differs from the rest: it sets Jester, turns Pin off and takes its clothing colours from
    /// Pal.
    /// </summary>
    public static readonly Person[] All =
    [
        new("Afr", true, Skins.Deep, Hairs.Black, Hair.Curly, Top.OpenShirt, h("#2E8B57"), h("#F4C430"),
            Beard: Beard.Full, Scarf: [h("#1E8449"), h("#F4C430"), h("#C0392B")]),
        new("Afr", false, Skins.Brown, Hairs.Black, Hair.AfroPuff, Top.Boat, h("#E8B23A"), h("#C0392B"),
            Smile: Smile.Grin, Ears: Ears.Hoops, Lips: h("#9C3A3A"), Scarf: [h("#1E8449"), h("#F4C430"), h("#C0392B")]),
        new("Chi", true, Skins.Light, Hairs.Black, Hair.Short, Top.Sweater, h("#C8372D"), h("#FFD21F"), Smile: Smile.Closed),
        new("Chi", false, Skins.Porcelain, Hairs.Black, Hair.BobBangs, Top.Blouse, h("#D62718"), h("#FFD21F"),
            Ears: Ears.Studs, Lips: h("#C0392B")),
        new("Deu", true, Skins.Light, Hairs.Blond, Hair.Short, Top.JacketScarf, h("#F2EEE6"), h("#DD1F26"),
            Jacket: h("#3A3A3F"), Beard: Beard.Stubble, Scarf: [h("#2B2B2B"), h("#DD1F26"), h("#FFCC00")]),
        new("Deu", false, Skins.Porcelain, Hairs.DarkBlond, Hair.Braids, Top.Scoop, h("#D93A2F"), h("#FFCC00"),
            Ears: Ears.Studs, Smile: Smile.Closed),
        new("Eng", true, Skins.Porcelain, Hairs.Ginger, Hair.SidePart, Top.JacketTie, h("#FFFFFF"), h("#CE1124"),
            Jacket: h("#2A3D66"), Glasses: true, Freckles: true),
        new("Eng", false, Skins.Light, Hairs.Salt, Hair.Bob, Top.Blouse, h("#F4F1EA"), h("#CE1124"),
            Ears: Ears.Studs, Older: true, Glasses: true, Scarf: [h("#CE1124"), h("#FFFFFF")]),
        new("Fra", true, Skins.Warm, Hairs.Dark, Hair.Wavy, Top.JacketScarf, h("#EDE6D8"), h("#E1253A"),
            Jacket: h("#2B3E80"), Beard: Beard.Goatee, Scarf: [h("#1F3D99"), h("#FFFFFF"), h("#E1253A")]),
        new("Fra", false, Skins.Light, Hairs.Chestnut, Hair.Bob, Top.Boat, h("#2B4AA8"), h("#E1253A"),
            Ears: Ears.Studs, Lips: h("#C8283A"), Scarf: [h("#1F3D99"), h("#FFFFFF"), h("#E1253A")]),
        new("Ita", true, Skins.Olive, Hairs.Black, Hair.Curly, Top.JacketTie, h("#FFFFFF"), h("#CD212A"),
            Jacket: h("#1F6E45"), Smile: Smile.Grin),
        new("Ita", false, Skins.Olive, Hairs.Dark, Hair.Ponytail, Top.VNeck, h("#1C8C4E"), h("#CD212A"),
            Ears: Ears.Hoops, Lips: h("#B03A3A")),
        new("Ind", true, Skins.Brown, Hairs.Black, Hair.SidePart, Top.Mandarin, h("#F08A24"), h("#138808"),
            Beard: Beard.Full),
        new("Ind", false, Skins.Tan, Hairs.Black, Hair.SideBraid, Top.Scoop, h("#1E8C3A"), h("#FF9933"),
            Ears: Ears.Studs, Scarf: [h("#FF9933"), h("#FFFFFF"), h("#138808")]),
        new("Kub", true, Skins.Tan, Hairs.Salt, Hair.Buzz, Top.OpenShirt, h("#F7F4EC"), h("#D32630"),
            Beard: Beard.Moustache, Older: true, Scarf: [h("#1C3F94"), h("#FFFFFF"), h("#D32630")]),
        new("Kub", false, Skins.Brown, Hairs.Dark, Hair.CurlyLong, Top.VNeck, h("#D32630"), h("#1C3F94"),
            Ears: Ears.Hoops),
        new("Spa", true, Skins.Warm, Hairs.Dark, Hair.SidePart, Top.JacketTie, h("#FFF8E6"), h("#FFC400"),
            Jacket: h("#A8202C"), Beard: Beard.Full),
        new("Spa", false, Skins.Olive, Hairs.Black, Hair.Bun, Top.Boat, h("#C60B1E"), h("#FFC400"),
            Ears: Ears.Hoops, Lips: h("#B0202C"), Scarf: [h("#C60B1E"), h("#FFC400")]),
        new("Trk", true, Skins.Warm, Hairs.Black, Hair.Wavy, Top.Sweater, h("#D7262C"), h("#FFFFFF"),
            Beard: Beard.Moustache),
        new("Trk", false, Skins.Light, Hairs.Brown, Hair.LongStraight, Top.Scoop, h("#E0303A"), h("#FFFFFF"),
            Ears: Ears.Studs, Smile: Smile.Closed, Scarf: [h("#FFFFFF"), h("#E30A17")]),
        new("Rus", true, Skins.Porcelain, Hairs.Brown, Hair.Short, Top.Sweater, h("#2F5DB3"), h("#D52B1E"),
            Beard: Beard.Stubble, Scarf: [h("#FFFFFF"), h("#0039A6"), h("#D52B1E")]),
        new("Rus", false, Skins.Porcelain, Hairs.Blond, Hair.SideBraid, Top.Blouse, h("#3467C4"), h("#D52B1E"),
            Ears: Ears.Studs, Smile: Smile.Grin),
        new("USA", true, Skins.Deep, Hairs.Black, Hair.Buzz, Top.JacketTie, h("#FFFFFF"), h("#B22234"),
            Jacket: h("#2E3566"), Beard: Beard.Goatee),
        new("USA", false, Skins.Light, Hairs.Auburn, Hair.LongWavy, Top.VNeck, h("#3C3B6E"), h("#B22234"),
            Freckles: true, Ears: Ears.Studs),
        new("Jok", true, Skins.Warm, Hairs.Brown, Hair.None, Top.Jester, Pal.Plum, Pal.Honey, Jester: true, Pin: false,
            Beard: Beard.Goatee),
        new("Jok", false, Skins.Light, Hairs.Auburn, Hair.LongStraight, Top.Jester, Pal.Teal, Pal.Plum, Jester: true,
            Pin: false, Ears: Ears.Hoops, Lips: h("#B0303A")),
    ];

    /// <summary>
    /// Linear search, which is cheap for 26 entries. The code is compared case-sensitively, and
    /// First throws InvalidOperationException when nothing matches, so callers must pass a code
    /// from the table; a language code such as "de" fails. If a code and sex were entered twice,
    /// the earlier row would win and the later one would never be returned.
    /// </summary>
    public static Person Get(string code, bool male) => All.First(p => p.Code == code && p.Male == male);
}
