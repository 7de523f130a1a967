/*
 * Takes one pass through the shell screens at two window sizes and writes a picture of each stop.
 * The pictures are for a person to judge; the test itself asserts the name limit, and the
 * fixture's Dispose checks the logged errors.
 */
using Trevanto.Game.Shell;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>Every screen of the shell rendered at 4:3 and 16:9 for a person to look at.</summary>
public sealed class ShellScreenshotTests
{
    [Theory]
    [InlineData(1280, 960)]
    [InlineData(1920, 1080)]
    public void ScreensRenderWithoutErrors(int width, int height)
    {
        using var f = new ShellFixture(width: width, height: height, render: true);
        string size = $"{width}x{height}.png";
        // Stops partway through the entrance, so it must run before finishEntrance puts the
        // buttons in place.
        f.host.runFor(1.2f);
        f.shot("shell-main-entrance-" + size);
        f.screen<MainScene>().finishEntrance();
        f.screen<MainScene>().walkCharacter();
        f.host.runFor(2f);
        f.shot("shell-main-" + size);
        f.screen<MainScene>().startGames();
        f.waitFor(ShellScenes.kGameSelection);
        f.shot("shell-modes-" + size);
        // Fills three seats with humans and a computer, including a long hyphenated name that puts
        // the layout under strain.
        f.gm.lastGuestList = [new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Cuba, GenderType.Female, "Mariela"),
            new TrGuest(PlayerType.Robot, PlayerSkill.High, CountryType.Turkey, GenderType.Male, "Kerem"),
            new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Joker, GenderType.Male, "Maximilian-Alexander")];
        f.click(f.button("Classic"));
        f.waitFor(ShellScenes.kGuestSelection);
        f.shot("shell-seats-" + size);
        f.click(f.screen<GuestSelectionScene>().guestSelectors[0].frame);
        f.waitFor(ShellScenes.kPlayerSelection);
        f.type("Mariela");
        f.host.runFor(1f);
        f.shot("shell-player-" + size);
        // Typed past the limit: the field stops at 16 and says so.
        var field = f.screen<PlayerSelectionScene>().nameField;
        // The field already holds the 7 letters of Mariela; 13 more would make 20, so the last 4
        // are refused.
        f.type("AntonellaRosa");
        Assert.Equal(16, PlayerNames.Length(field.text));
        Assert.True(field.limitReached);
        Assert.Equal("16/16", field.limitText!.text);
        f.shot("shell-player-limit-" + size);
    }
}
