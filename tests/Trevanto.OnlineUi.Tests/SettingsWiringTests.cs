/*
 * Checks two chains that run through the whole app: a flag chosen in the settings reaches the
 * language in the user record, and cached avatar pictures are dropped when they should be. One
 * test drives the settings scene and then resets the hints; the other plays a match between two
 * apps while one player changes her picture. Both fill the cache through avatarOf first, because a
 * later check that an entry is gone proves nothing unless it was there.
 */
using SkiaSharp;
using Trevanto.Engine.Helpers;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Game.Screens;
using Trevanto.Game.Shell;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>The product's own wiring between the settings, the user record and the picture cache.</summary>
public sealed class SettingsWiringTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>
    /// Builds a one-colour PNG as a data URL. Different red values give different strings, and so
    /// tell one published picture from another.
    /// </summary>
    private static string picture(byte red)
    {
        using var bmp = new SKBitmap(AvatarPicture.kSide, AvatarPicture.kSide);
        bmp.Erase(new SKColor(red, 40, 40));
        return AvatarPicture.ToDataUrl(bmp.Encode(SKEncodedImageFormat.Png, 100).ToArray());
    }

    /// <summary>
    /// Asks for the avatar and runs frames until the callback comes. The callback's argument is
    /// ignored, so returning means only that an answer came; callers check the cache or the file
    /// for the picture itself.
    /// </summary>
    private static void avatarOf(OnlineAppFixture f, string uid)
    {
        bool done = false;
        PlayerAvatarManager.Instance.getAvatarImage(uid, _ => done = true);
        Assert.True(f.until(() => done), "no answer for the avatar");
    }

    /// <summary>
    /// Loads the user record anew on each call, so it can be polled. The result is null if there is
    /// no record, no "lg" entry or a value that isn't a string.
    /// </summary>
    private static string? lg(OnlineAppFixture f) => f.run(f.online.loadUser(f.online.uid!))?.GetValueOrDefault("lg") as string;

    [Fact]
    public void TheFlagMenuSetsTheUserRecordsLanguageAndResettingHintsForgetsThePictures()
    {
        using var pair = new SignedInPair();
        var (server, f, b) = pair;
        Assert.Equal("en", lg(f));
        Assert.True(Sync(() => b.online.publishPicture(picture(200))));
        avatarOf(f, b.online.uid!);
        // Makes the later check meaningful: the file must exist before the reset for its absence
        // to show anything.
        Assert.True(File.Exists(PlayerAvatarManager.Instance.fileOf(b.online.uid!)));

        // The settings' flags: German, and the user record follows.
        Trevanto.Game.Shell.TransitionManager.Instance.loadScene(ShellScenes.kSettings);
        f.waitFor(ShellScenes.kSettings);
        var flags = f.world.findObjectOfType<SwitchLanguage>()!;
        // The flag already selected is pressed first, and "de" only after the flags have stopped
        // moving. IndexOf gives -1 for a name missing from FlagNames.
        flags.onFlag(Trevanto.Game.App.LanguageSelection.FlagNames.ToList().IndexOf(Trevanto.Game.App.LanguageSelection.SelectedFlag(f.gm)));
        Assert.True(f.until(() => !flags.isMoving));
        flags.onFlag(Trevanto.Game.App.LanguageSelection.FlagNames.ToList().IndexOf("de"));
        // The record is written in the background after the press, so it is polled rather than
        // read once.
        Assert.True(f.until(() => lg(f) == "de", 10f), "the user record kept its language");

        // Resetting the hints forgets the cached pictures, in memory and on file.
        f.world.findObjectOfType<SettingsScene>()!.resetHints();
        f.answer();
        Assert.Empty(PlayerAvatarManager.Instance.avatarCache);
        Assert.False(File.Exists(PlayerAvatarManager.Instance.fileOf(b.online.uid!)));
    }

    [Fact]
    public void AChangedPictureIsFetchedAgainOnceTheMatchRecordNamesIt()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var fa = new OnlineAppFixture(server.address, realGame: true);
        fa.signInToLobby("Anna");
        using var fb = new OnlineAppFixture(server.address, realGame: true);
        fb.signInToLobby("Berta");
        string berta = fb.online.uid!;
        string first = picture(200), second = picture(60);
        Assert.True(fb.run(fb.online.publishPicture(first)));

        // Anna invites Berta and plays; Berta accepts and plays on her own table.
        fa.activate();
        var match = fa.online.matches.CreateInvitationMatch([(berta, "Berta")], 1);
        fa.online.matches.cache.add(match);
        Assert.True(fa.run(OnlineSession.playMatch(match)));
        fa.waitFor(OnlineSession.kOnlineGameScene);
        var ca = fa.world.findObjectsOfType<OnlineGameControl>().Single();
        EndedEarlyTests.annaPlays(fa, ca);
        fb.activate();
        Assert.True(fb.until(() => Sync(() => fb.online.matches.GetAllInvitations()).Any(i => i.InvitationId == match.id)));
        var accepted = fb.run(fb.online.acceptInvitation(match.id))!;
        Assert.True(fb.run(OnlineSession.playMatch(accepted)));
        fb.waitFor(OnlineSession.kOnlineGameScene);
        var cb = fb.world.findObjectsOfType<OnlineGameControl>().Single();
        // The helper plays a turn on whichever app and table it is given, so it serves Berta here
        // despite its name.
        EndedEarlyTests.annaPlays(fb, cb);

        // Anna sees Berta's first picture; then Berta chooses another and plays a turn with it.
        fa.activate();
        avatarOf(fa, berta);
        var cached = PlayerAvatarManager.Instance.avatarCache[berta];
        // A cache entry keeps a hash of the picture's address, here the data URL itself, which
        // shows which picture it holds.
        Assert.Equal(Helper.GetStableHashCode(first), cached.urlHash);
        // Anna's turn has to come first, to hand play back to Berta for the turn she writes with
        // the new picture.
        EndedEarlyTests.annaPlays(fa, ca);
        fb.activate();
        Assert.True(fb.run(fb.online.publishPicture(second)));
        EndedEarlyTests.annaPlays(fb, cb);

        // Anna's table reads the record: the old picture is dropped, and the next display fetches the new one.
        fa.activate();
        // Only the cache is watched here; calling avatarOf inside the wait could fill the entry
        // again and hide the drop.
        Assert.True(fa.until(() => !PlayerAvatarManager.Instance.avatarCache.ContainsKey(berta), 60f), "the old picture was kept");
        // Read after the drop and before the next display, so a rise of exactly one shows a single
        // new request instead of an answer from the cache.
        int asked = PlayerAvatarManager.Instance.addressRequests;
        avatarOf(fa, berta);
        Assert.Equal(asked + 1, PlayerAvatarManager.Instance.addressRequests);
        Assert.Equal(Helper.GetStableHashCode(second), PlayerAvatarManager.Instance.avatarCache[berta].urlHash);
    }
}
