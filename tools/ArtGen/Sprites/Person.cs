/*
 * Holds the choices that describe one guest: enums for the drawable options, a record that
 * combines them with colours, and preset skin and hair colours. Nothing is drawn or checked here;
 * PersonPainter reads the record and turns the choices into shapes. The Jester flag and Top.Jester
 * are independent, the first giving hat and face paint, the second the tunic, so a full joker sets
 * both.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>
/// A new value needs a case in PersonPainter.frontHair, which has no default and would otherwise
/// add only the shine stroke; backHair treats unlisted styles as having nothing behind the head.
/// </summary>
internal enum Hair
{
    None, Short, SidePart, Curly, Buzz, Wavy,
    LongStraight, LongWavy, Bob, BobBangs, Bun, Ponytail, Braids, SideBraid, CurlyLong, AfroPuff,
}

internal enum Beard { None, Stubble, Moustache, Goatee, Full }

/// <summary>
/// JacketScarf only leaves out the tie; the scarf itself comes from Person.Scarf and can lie over
/// any top.
/// </summary>
internal enum Top { JacketTie, JacketScarf, OpenShirt, Sweater, Mandarin, Scoop, VNeck, Boat, Blouse, Jester }

internal enum Ears { None, Studs, Hoops }

internal enum Smile { Open, Closed, Grin }

/// <summary>Everything that makes one guest look like themselves.</summary>
internal sealed record Person(
    string Code, bool Male, SKColor Skin, SKColor HairColor, Hair Hair, Top Top, SKColor Cloth,
    SKColor Accent, SKColor? Jacket = null, Beard Beard = Beard.None, bool Glasses = false,
    Ears Ears = Ears.None, bool Freckles = false, SKColor? Lips = null, SKColor[]? Scarf = null,
    bool Pin = true, bool Jester = false, Smile Smile = Smile.Open, bool Older = false)
{
    public static class Skins
    {
        public static readonly SKColor Porcelain = Pal.Hex("#F6D8C4");
        public static readonly SKColor Light = Pal.Hex("#EFC8A8");
        public static readonly SKColor Warm = Pal.Hex("#E2B28A");
        public static readonly SKColor Olive = Pal.Hex("#D19F72");
        public static readonly SKColor Tan = Pal.Hex("#B9825A");
        public static readonly SKColor Brown = Pal.Hex("#935F3D");
        public static readonly SKColor Deep = Pal.Hex("#6B4330");
    }

    public static class Hairs
    {
        public static readonly SKColor Black = Pal.Hex("#241A16");
        public static readonly SKColor Dark = Pal.Hex("#3E2A1E");
        public static readonly SKColor Brown = Pal.Hex("#6A4426");
        public static readonly SKColor Chestnut = Pal.Hex("#8A4B2A");
        public static readonly SKColor Ginger = Pal.Hex("#C0642E");
        public static readonly SKColor Auburn = Pal.Hex("#9C3F22");
        public static readonly SKColor DarkBlond = Pal.Hex("#B58A4A");
        public static readonly SKColor Blond = Pal.Hex("#E3C072");
        public static readonly SKColor Salt = Pal.Hex("#8E8A86");
    }

    public string SpriteSuffix => Male ? "M" : "F";
}
