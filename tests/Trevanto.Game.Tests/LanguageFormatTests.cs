/*
 * Checks dates, counted nouns and relative times against the exact text expected in each language.
 * A test switches the language, which is shared state, and then calls the formatter. The fixture
 * is set up before each case, and Dispose puts the default language back after it.
 */
using Trevanto.Engine.Helpers;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;

namespace Trevanto.Game.Tests;

/// <summary>Dates, numbers and counted nouns as each language writes them.</summary>
public sealed class LanguageFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each gets its own fixture.
    /// </summary>
    private readonly ScreenFixture _f = new();

    /// <summary>
    /// The language is switched back first, while the fixture still exists.
    /// </summary>
    public void Dispose()
    {
        Language.SwitchLanguage(Language.kDefaultCode);
        _f.Dispose();
    }

    [Theory]
    // the high-score list's date of 3 January 2027, 15:30, on a device set to American English
    [InlineData("en", "1/3/2027 3:30\u202fPM")]
    [InlineData("de", "03.01.2027 15:30")]
    [InlineData("fr", "03/01/2027 15:30")]
    [InlineData("it", "03/01/2027 15:30")]
    [InlineData("es", "3/1/2027 15:30")]
    [InlineData("pt", "03/01/2027 15:30")]
    [InlineData("ru", "03.01.2027 15:30")]
    [InlineData("ja", "2027/01/03 15:30")]
    [InlineData("zh", "2027/1/3 15:30")]
    public void TheHighScoreDateIsWrittenTheLanguagesWay(string code, string expected)
    {
        Language.SwitchLanguage(code);
        Assert.Equal(expected, LeaderboardScene.FormatDate(new DateTime(2027, 1, 3, 15, 30, 0).Ticks));
    }

    [Fact]
    public void ADeviceThatSpeaksTheLanguageGivesItsRegionsFormat()
    {
        // The device speaks Portuguese of Portugal, so "pt" takes its region. It does not speak
        // German, so "de" falls back to de-DE.
        Language.systemLocale = () => "pt-PT";
        Language.SwitchLanguage("pt");
        Assert.Equal("pt-PT", Language.culture.Name);
        Language.SwitchLanguage("de");
        Assert.Equal("de-DE", Language.culture.Name);
    }

    /// <summary>
    /// The Russian rows cover the traps of the plural rule: 1 and 21 share a form, while 11, though
    /// it also ends in 1, takes another. French uses the singular for 0, English the plural.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "1 point")]
    [InlineData("en", 0, "0 points")]
    [InlineData("fr", 0, "0 point")]
    [InlineData("fr", 2, "2 points")]
    [InlineData("de", 1, "1 Punkt")]
    [InlineData("ru", 1, "1 очко")]
    [InlineData("ru", 3, "3 очка")]
    [InlineData("ru", 11, "11 очков")]
    [InlineData("ru", 21, "21 очко")]
    [InlineData("ja", 1, "1点")]
    [InlineData("de", 15000, "15.000 Punkte")]
    [InlineData("fr", 15000, "15\u202f000 points")]
    [InlineData("en", 15000, "15,000 points")]
    public void AScoreTakesThePluralFormAndNumberFormatOfTheLanguage(string code, long n, string expected)
    {
        Language.SwitchLanguage(code);
        Assert.Equal(expected, Language.FormatCount("scoreLabel", n));
    }

    /// <summary>
    /// The seconds are written as minutes or hours times their length: 21 * 60 is 21 minutes.
    /// </summary>
    [Theory]
    [InlineData(21 * 60, "21 минуту назад")]
    [InlineData(3 * 60, "3 минуты назад")]
    [InlineData(5 * 60, "5 минут назад")]
    [InlineData(22 * 3600, "22 часа назад")]
    public void RelativeDatesTakeRussianPluralForms(int secondsAgo, string expected)
    {
        Language.SwitchLanguage("ru");
        var now = new DateTimeOffset(2027, 1, 3, 23, 0, 0, TimeSpan.Zero);
        Assert.Equal(expected, Helper.SloppyDate(now.AddSeconds(-secondsAgo), Language.Text, new FixedUtc(now)));
    }

    /// <summary>
    /// A clock that stands still, in UTC, so the result depends neither on the time of the run nor
    /// on the machine's zone.
    /// </summary>
    private sealed class FixedUtc(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
