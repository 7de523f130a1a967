/*
 * Checks that the server's achievement catalogue and the game's texts agree, and that the screen
 * shows them legibly. The test first looks up a name and a description for each catalogue id in
 * each listed language, then opens the screen from the lobby and compares its text meshes with the
 * catalogue. Last it takes a screenshot and measures the ink of a few texts in it.
 */
using Trevanto.Engine.Rendering;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Online.Tests;
using Trevanto.Server.Games;

namespace Trevanto.OnlineUi.Tests;

/// <summary>The achievements screen against the server's catalogue.</summary>
public sealed class AchievementsTests
{
    private static readonly string[] Languages = ["en", "de", "fr", "it", "es", "pt", "ru", "ja", "zh"];

    /// <summary>
    /// Task.Run starts the work on the thread pool, so blocking here does not hold up continuations
    /// that would want the test's thread.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void EveryAchievementShowsItsNameAndWhatEarnsIt()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        // Declared after the server's stopper, so it is disposed first and the app closes while
        // the server still runs.
        using var f = new OnlineAppFixture(server.address, render: true);
        f.signInToLobby("Anna");
        foreach (string code in Languages)
        {
            foreach (string id in GameCatalog.Achievements.Keys)
            {
                Assert.False(string.IsNullOrWhiteSpace(Language.GetIn(code, id)), code + ": no name for " + id);
                Assert.False(string.IsNullOrWhiteSpace(Language.GetIn(code, id + "_desc")), code + ": no description for " + id);
            }
        }

        f.screen<OnlineSelectionScene>().onAchievements();
        f.waitFor(OnlineScenes.kAchievements);
        var screen = f.screen<AchievementsScene>();
        // The list is filled some time after the scene opens, so shown is null at first.
        Assert.True(f.until(() => screen.shown is not null));
        Assert.Equal(GameCatalog.Achievements.Count, screen.shown!.Count);
        var texts = f.world.findObjectsOfType<TextMesh>().Where(t => t.name is "Name" or "What").Select(t => t.text).ToList();
        // One "Name" and one "What" mesh per achievement: 10 achievements would need 20 texts.
        Assert.Equal(2 * GameCatalog.Achievements.Count, texts.Count);
        // A text starting like this would be a raw id shown in place of its translation.
        Assert.DoesNotContain(texts, t => t.StartsWith("achievement_", StringComparison.Ordinal));
        Assert.Contains(Language.Text("achievement_warmed_up"), texts);
        // Drawn so that they read on the light rows.
        f.shot("online-achievements.png");
        using var png = SkiaSharp.SKBitmap.Decode(Path.Combine(OnlineAppFixture.Shots, "online-achievements.png"));
        foreach (var t in f.world.findObjectsOfType<TextMesh>().Where(t => t.name is "Name" or "What").Take(4))
            Assert.True(f.ink(png, t) > 20, "unreadable: " + t.text);
    }
}
