/*
 * Checks when a fixture's Dispose throws because the announced errors and the logged errors do not
 * match. Neither logging an error nor announcing one throws on the spot: the comparison comes when
 * the fixture ends.
 */
using Trevanto.Engine.Logging;
using Trevanto.Testing;

namespace Trevanto.Game.Tests;

/// <summary>The fixtures fail the test on an error it did not announce, and only then.</summary>
public class FixtureLogTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("Can't load sprite Nope", false)]
    public void A_scene_fixture_fails_on_an_unannounced_error_when_it_ends(string? announced, bool fails)
    {
        // Held without a using, because the test calls Dispose itself to record what it throws.
        var f = new SceneFixture([new(Model.PlayerType.Human), new(Model.PlayerType.Human)]);
        if (announced is not null)
            f.expectError(announced);
        f.waitIdle();
        f.world.makeCurrent();
        Log.error("Can't load sprite Nope");
        var thrown = Record.Exception(f.Dispose);
        if (!fails)
        {
            Assert.Null(thrown);
            return;
        }
        // The message must carry the logged text, so that a failing test names its cause.
        var e = Assert.IsType<UnexpectedErrorsException>(thrown);
        Assert.Contains("Can't load sprite Nope", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_expected_error_that_never_comes_fails_the_test()
    {
        var f = new ComponentFixture();
        f.expectError("Nothing to open");
        var e = Assert.IsType<UnexpectedErrorsException>(Record.Exception(f.Dispose));
        Assert.Contains("expected error never logged: Nothing to open", e.Message, StringComparison.Ordinal);
    }
}
