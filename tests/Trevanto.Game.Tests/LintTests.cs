/*
 * Checks that needed texts exist in English and that seat options are parsed within their limits.
 * The text test reads the game's C# sources from the repository, collects the keys they ask for,
 * adds the keys a pattern cannot see, and looks each one up.
 */
using System.Text.RegularExpressions;
using Trevanto.Game.App;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>Texts and options the game relies on.</summary>
public partial class LintTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, and throws when
    /// the root is reached without finding it.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Trevanto.sln")))
                    return d.FullName;
            }
            throw new DirectoryNotFoundException("Trevanto.sln");
        }
    }

    /// <summary>
    /// Finds a whole literal key, as in Text("yes") or Format("yes", n). A key put together with +
    /// has neither comma nor bracket after the quote and is not found, so such keys must be added
    /// by hand.
    /// </summary>
    [GeneratedRegex("Language\\.(?:Text|Format|Get)\\(\"([A-Za-z0-9_]+)\"\\s*[,)]")]
    private static partial Regex KeyUse();

    [Fact]
    public void EveryTextKeyTheGameAsksForHasAnEnglishText()
    {
        // The language belongs to a world.
        _ = new Engine.Core.World();
        Language.Configure(Path.Combine(RepoRoot, "assets", "lang"));
        Language.SwitchLanguage("en");
        // Keys listed by name here do not depend on the pattern; the set drops those it finds a
        // second time.
        var keys = new HashSet<string>(["drawTableCard", "noValidSecondGuest", "jokerInSecondMove", "newTableNotPossible",
            "playedAlreadyOneCard", "finishedMove", "statisticsText", "countryTable2", "skill_0", "skill_1", "skill_2", "yes", "no", "ok"]);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "src", "Trevanto.Game"), "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in KeyUse().Matches(File.ReadAllText(file)))
                keys.Add(m.Groups[1].Value);
        }
        // This range starts at 2, whereas the names below start at 1.
        for (int c = 2; c <= 13; c++)
        {
            keys.Add("countryFrom" + c);
            keys.Add("countryTable" + c);
        }
        for (int c = 1; c <= 13; c++)
        {
            for (int i = 0; i < 5; i++)
            {
                keys.Add($"nameMale{c}_{i}");
                keys.Add($"nameFemale{c}_{i}");
            }
        }
        // Gathers the missing keys first, so one run reports them together.
        var missing = keys.Where(k => Language.Get(k) is null).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Five seats are refused although each word is known; "human,robot" has a valid count but an
    /// unknown word.
    /// </summary>
    [Theory]
    [InlineData("human,human", 2, true)]
    [InlineData("human,human-far,computer-high,low", 4, true)]
    [InlineData("human", 1, false)]
    [InlineData("human,human,human,human,human", 5, false)]
    [InlineData("human,robot", 2, false)]
    public void SeatOptionsTakeTwoToFourKnownSeats(string text, int count, bool ok)
    {
        Assert.Equal(ok, SeatOptions.TryParse(text, out var seats));
        // The seats are looked at only after a successful parse.
        if (ok)
        {
            Assert.Equal(count, seats.Count);
            Assert.All(seats, s => Assert.True(s.type is PlayerType.Human or PlayerType.Robot));
        }
    }
}
