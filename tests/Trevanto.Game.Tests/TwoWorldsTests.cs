/*
 * Checks that two game worlds living in one process keep their state apart. The first test plays
 * two seeded computer games alone, then steps the same two in turn and expects the same final
 * fingerprints, although a dialog opens in one of them halfway. The second gives two app shells
 * different links, hooks, scenes and dialogs and reads them back from both sides. Static accessors
 * such as ModalAlert.Current answer for the world last made current, so makeCurrent has to come
 * before the checks that read them.
 */
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Screens;
using Trevanto.Game.Shell;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>Two worlds in one process, stepped in turn, keep to themselves.</summary>
public class TwoWorldsTests
{
    private static readonly SeatSetup[] _computers = [new(PlayerType.Robot, PlayerSkill.Medium), new(PlayerType.Robot, PlayerSkill.High)];

    /// <summary>
    /// Plays one game from its seed and disposes its fixture before returning, so the fingerprint
    /// comes from a game with no second world beside it.
    /// </summary>
    private static string playAlone(ulong seed, int tenths)
    {
        using var f = new SceneFixture(_computers, seed, moveSpeed: 0.3f);
        for (int i = 0; i < tenths; i++)
            f.host.runFor(0.1f);
        return Arranged.Fingerprint(f.game);
    }

    [Fact]
    public void Two_classic_games_in_turn_play_as_each_does_alone()
    {
        const int kTenths = 900;
        string aloneA = playAlone(5, kTenths), aloneB = playAlone(9, kTenths);
        using var a = new SceneFixture(_computers, 5, moveSpeed: 0.3f);
        using var b = new SceneFixture(_computers, 9, moveSpeed: 0.3f);
        for (int i = 0; i < kTenths; i++)
        {
            a.host.runFor(0.1f);
            b.host.runFor(0.1f);
            // With 900 steps this fires once, at i = 450, after both worlds have taken that step.
            if (i == kTenths / 2)
            {
                // A dialog open in one world is none of the other's.
                a.world.makeCurrent();
                ModalAlert.Tell("only here", null);
                b.world.makeCurrent();
                Assert.Null(ModalAlert.Current);
                a.world.makeCurrent();
                Assert.NotNull(ModalAlert.Current);
                // World a is still current here, so the click reaches its own alert before the
                // stepping goes on.
                ModalAlert.Current!.singleButton!.simulateClick();
            }
        }
        // Two games in which nobody moved would also match, so the fingerprints count only once
        // both have made more than eight moves.
        Assert.True(a.game.globalMoveCount > 8 && b.game.globalMoveCount > 8, "the computers did not play");
        Assert.Equal(aloneA, Arranged.Fingerprint(a.game));
        Assert.Equal(aloneB, Arranged.Fingerprint(b.game));
        foreach (var f in new[] { a, b })
        {
            f.waitIdle();
            f.assertConsistent();
            // Each scene handed its own context to its components, and it reads its own world's managers.
            var ctx = f.control.context;
            Assert.Same(f.world, ctx.world);
            Assert.Same(f.gm, ctx.manager);
            Assert.Same(f.control, ctx.control);
            Assert.Same(f.cards, ctx.cards);
            Assert.Same(ctx, f.cards.context);
            Assert.Same(ctx, ctx.board!.context);
            Assert.Same(ctx, ctx.hand!.context);
            Assert.Same(ctx, ctx.menu!.context);
        }
        Assert.NotSame(a.control.context, b.control.context);
        Assert.NotSame(a.control.context.audio, b.control.context.audio);
    }

    [Fact]
    public void Two_apps_keep_their_screens_dialogs_links_and_hooks_apart()
    {
        using var a = new ShellFixture();
        using var b = new ShellFixture();
        a.world.makeCurrent();
        var links = new ScreenFixture.LinkRecorder();
        // Assigned while a is current, so b must still show the default opener below.
        LinkOpener.Current = links;
        int backs = 0;
        ScreenNavigation.back = _ => backs++;
        a.world.scenes.loadScene(ShellScenes.kSettings);
        a.waitFor(ShellScenes.kSettings);

        b.world.makeCurrent();
        Assert.IsType<SystemLinkOpener>(LinkOpener.Current);
        Assert.Null(ScreenNavigation.back);
        Assert.Null(SettingsScene.Current);
        Assert.Equal(ShellScenes.kMain, b.world.scenes.currentScene);
        ModalAlert.Tell("only in b", null);
        b.host.step(2);

        a.world.makeCurrent();
        Assert.Null(ModalAlert.Current);
        Assert.NotNull(SettingsScene.Current);
        Assert.Same(links, LinkOpener.Current);
        b.world.makeCurrent();
        Assert.NotNull(ModalAlert.Current);
        // The hook was set in a and nothing here goes back, so stepping b must not have called it.
        Assert.Equal(0, backs);
    }
}
