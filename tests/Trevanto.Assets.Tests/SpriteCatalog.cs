/*
 * Holds the expected sprite names as data for SpriteLintTests, mostly built from short code lists
 * so that one new code extends several families. Each family carries its names and a size rule: a
 * Width above 0 fixes the exact size, SameSize asks only that the members agree, and neither
 * leaves the size free. Used flattens the families, and together with the spares it forms the full
 * list that the PNG files are compared with. Static fields are initialised from top to bottom, so
 * the code lists must stay above the families that read them.
 */
namespace Trevanto.Assets.Tests;

/// <summary>
/// The sprite names the game looks up, by family, and the generated sprites kept as spares.
/// Add a name here when code or a scene starts to use a sprite.
/// </summary>
public static class SpriteCatalog
{
    /// <summary>
    /// Each code here demands nine sprites: two each of Guest, Char and BigGuest, and one each of
    /// Table, plate and Flag. SourceScanner recognises only three-letter codes in these names, so a
    /// longer code written out in source would pass unchecked.
    /// </summary>
    public static readonly string[] countries = ["Afr", "Chi", "Deu", "Eng", "Fra", "Ita", "Ind", "Kub", "Spa", "Trk", "Rus", "USA"];

    /// <summary>
    /// Used as sprite names just as they stand, without a prefix, so "en" requires en.png in the
    /// sprites folder.
    /// </summary>
    public static readonly string[] languages = ["auto", "en", "de", "fr", "it", "es", "pt", "ru", "ja", "zh"];

    /// <summary>Round icon buttons the screens use; each comes as "button-{icon}-up" and "-down".</summary>
    public static readonly string[] buttonIcons =
        ["menu", "cancel", "help", "undo", "pause", "play", "back", "again", "share", "chat", "plus", "minus", "ok", "settings",
         "info", "leaderboard", "more", "human", "computer", "swap"];

    /// <summary>
    /// The countries plus "Jok", which therefore needs guest, portrait, flag and large guest
    /// sprites but no table card or table top: 13 codes give 26 guest cards, against 12 table
    /// cards. This is a property read while the families are being built, so countries must already
    /// be set by then.
    /// </summary>
    private static IEnumerable<string> guestCodes => countries.Append("Jok");

    /// <summary>families of used sprites. Sprites of one family with a size must all have that size.</summary>
    public static readonly IReadOnlyList<SpriteFamily> families =
    [
        new("guest cards", guestCodes.SelectMany(c => new[] { $"Guest-{c}-M", $"Guest-{c}-F" }), 140, 200),
        new("card backs", ["cardBackGuest", "cardBackTable"], 140, 200),
        new("table cards", countries.Select(c => $"Table-{c}"), 140, 200),
        new("portraits", guestCodes.SelectMany(c => new[] { $"Char-{c}-M", $"Char-{c}-F" }).Append("Char-None"), 300, 400),
        new("table tops", countries.Select(c => $"plate{c}"), SameSize: true),
        new("flags", guestCodes.Select(c => $"Flag-{c}").Append("Flag-None"), SameSize: true),
        new("large guest cards", guestCodes.SelectMany(c => new[] { $"BigGuest-{c}-M", $"BigGuest-{c}-F" }), 280, 400),
        new("big cards", ["BigCard-M", "BigCard-F"], SameSize: true),
        new("computer hand", ["handOpened", "handClosed", "handPointing", "handTipping"], SameSize: true),
        new("bar signs", ["bar1", "bar2"], SameSize: true),
        new("board", ["background", "tableRing", "seatMarker", "barSeats", "spotlight", "stackGuest", "stackTable", "stackCounter"]),
        new("dice 2x", Enumerable.Range(0, 12).Select(i => $"Dice2x-{i:00}"), SameSize: true),
        new("dice 3x", Enumerable.Range(0, 12).Select(i => $"Dice3x-{i:00}"), SameSize: true),
        new("score stars", ["scoreStar", "scoreStarHalf", "scoreStarDouble"]),
        new("table side", ["handBoard", "handBoardHighlight", "polaroidFrame", "stickyNote", "stickyArrow", "infoCard"]),
        new("tip counters", Enumerable.Range(0, 5).Select(i => $"tipCounter-{i}"), SameSize: true),
        new("player multipliers", Enumerable.Range(2, 3).Select(i => $"multiply-{i}"), SameSize: true),
        new("speakers", ["speakerOn", "speakerOff"], SameSize: true),
        new("skills", Enumerable.Range(0, 3).Select(i => $"skill-{i}"), SameSize: true),
        new("ranks", Enumerable.Range(1, 4).Select(i => $"rank-{i}"), SameSize: true),
        new("rank cakes", Enumerable.Range(1, 4).Select(i => $"cake-{i}").Append("cake"), SameSize: true),
        new("winner cakes", ["cakeFull", "cakeBitten"], SameSize: true),
        new("rules decorations", ["avatarClassic", "avatarTimegame", "avatarSolitaire"], SameSize: true),
        new("multi button", ["messageButton", "messageButtonSel", "messageButtonMsg", "messageButtonMsgSel", "playGamesButton", "playGamesButtonSel", "badge"]),
        new("stopwatch", ["stopwatch", "stopwatchHand", "stopwatchMultiplier"]),
        new("language flags", languages, SameSize: true),
        new("wide buttons", ["button-up", "button-down"], SameSize: true),
        new("green wide buttons", ["buttonGreen-up", "buttonGreen-down"], SameSize: true),
        new("icon buttons", buttonIcons.SelectMany(i => new[] { $"button-{i}-up", $"button-{i}-down" }), SameSize: true),
        new("keyboard keys", ["key-up", "key-down"], SameSize: true),
        new("toggle tabs", ["tab-on", "tab-off"], SameSize: true),
        new("dialogs", ["dialogFrame", "messageStrip", "notificationBanner", "menuPanel", "inputField", "busyIndicator"]),
        new("checkboxes", ["checkboxOn", "checkboxOff"], SameSize: true),
        new("gender toggle", ["genderToggle-M", "genderToggle-F"], SameSize: true),
        new("settings slider", ["sliderTrack", "sliderGrip"]),
        new("lobby bars", ["progressFrame", "progressBar", "scrollBarBackground", "scrollBar"]),
        new("markers", ["localPlayerMarker", "platformMarker"], SameSize: true),
        new("particles", ["Sparkle", "StarParticle"], SameSize: true),
        new("title and menu", ["logoTrevanto", "backgroundMain", "panelWood"]),
    ];

    /// <summary>Generated sprites that no code or scene uses yet; they may be taken into use or dropped.</summary>
    public static readonly IReadOnlyList<string> spare =
    [
        "boardRosette", "barCounter", "handSlot",
        "panel", "listEntry",
    ];

    /// <summary>
    /// Keeps duplicates: a name listed in two families comes out twice, which the test for repeated
    /// names depends on. Most name lists are deferred queries, so each enumeration builds the
    /// strings anew; callers that search often should copy the result into a set first.
    /// </summary>
    public static IEnumerable<string> Used => families.SelectMany(f => f.Names);
}

/// <summary>A group of sprite names with an optional fixed size or a shared size.</summary>
public sealed record SpriteFamily(string Name, IEnumerable<string> Names, int Width = 0, int Height = 0, bool SameSize = false)
{
    /// <summary>
    /// Replaces the text a record generates, which would print every property, with the family name
    /// alone, so a family is easy to recognise wherever it is shown as text, such as in a test case
    /// name.
    /// </summary>
    public override string ToString() => Name;
}
