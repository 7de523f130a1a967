/*
 * Follows a player's picture from a file on disk to another player's screen. The first test
 * publishes a picture from Berta's device and reads it through PlayerAvatarManager in the app,
 * using addressRequests to tell a server fetch from a hit in memory or on file. The second enters
 * paths on the character screen, expects a message for each bad one, and then checks that a good
 * picture reaches the server. Both work on the shared PlayerAvatarManager.Instance, so state
 * changed there outlives a test unless it is put back.
 */
using SkiaSharp;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>Another player's picture through the avatar cache: from the server, memory, file, and again once expired.</summary>
public sealed class AvatarTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    private static Sprite? avatarOf(OnlineAppFixture f, string uid)
    {
        Sprite? got = null;
        // Kept apart from got, because a null sprite is also an answer and must end the wait.
        bool done = false;
        PlayerAvatarManager.Instance.getAvatarImage(uid, s =>
        {
            got = s;
            done = true;
        });
        Assert.True(f.until(() => done), "no answer for the avatar");
        return got;
    }

    [Fact]
    public void APictureFileComesFromServerMemoryAndFileUntilItExpires()
    {
        using var pair = new SignedInPair();
        var (server, f, b) = pair;
        string uid = b.online.uid!;
        var avatars = PlayerAvatarManager.Instance;

        // Berta chooses a wide picture file; it is kept square and re-encoded, and published.
        string file = Path.Combine(f.folder, "berta.jpg");
        // 300 by 200 is deliberately not square, so the equal sides checked below can only come
        // from FromFile.
        using (var bmp = new SKBitmap(300, 200))
        {
            bmp.Erase(new SKColor(200, 40, 40));
            File.WriteAllBytes(file, bmp.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray());
        }
        byte[] png = AvatarPicture.FromFile(file);
        Assert.Equal(AvatarPicture.kSide, SKBitmap.Decode(png).Width);
        Assert.Equal(AvatarPicture.kSide, SKBitmap.Decode(png).Height);
        Assert.True(Sync(() => b.online.publishPicture(AvatarPicture.ToDataUrl(png))));

        // First from the server (and written to file), then from memory.
        int asked = avatars.addressRequests;
        // This count is the measure for the whole test: one request now, still one after the
        // memory and file reads, two after expiry.
        var fromServer = avatarOf(f, uid);
        Assert.NotNull(fromServer);
        Assert.Equal(asked + 1, avatars.addressRequests);
        Assert.True(File.Exists(avatars.fileOf(uid)));
        // The same object and an unchanged count together show that memory answered.
        Assert.Same(fromServer, avatarOf(f, uid));
        Assert.Equal(asked + 1, avatars.addressRequests);

        // The next run reads it from file without asking the server.
        avatars.saveCacheMetadata();
        // Calling setup again stands for a new start of the app. The metadata is saved first so
        // that this start can find the file, and the different sprite object below shows that
        // memory was not used.
        avatars.setup(f.world, f.online);
        var fromFile = avatarOf(f, uid);
        Assert.NotNull(fromFile);
        Assert.NotSame(fromServer, fromFile);
        Assert.Equal(asked + 1, avatars.addressRequests);

        // Two weeks unused: a run deletes it, and it is fetched again.
        var clock = avatars.now;
        try
        {
            // Computed once, so the replaced clock stands still, 10 seconds past the expiry limit.
            long later = clock() + PlayerAvatarManager.kExpirySeconds + 10;
            avatars.now = () => later;
            avatars.setup(f.world, f.online);
            // The deletion happens within setup, so it is checked before avatarOf fetches the
            // picture and writes it again.
            Assert.False(File.Exists(avatars.fileOf(uid)));
            Assert.False(avatars.avatarCache.ContainsKey(uid));
            Assert.NotNull(avatarOf(f, uid));
            Assert.Equal(asked + 2, avatars.addressRequests);
        }
        finally
        {
            // The manager is shared, so a clock left in the future would expire pictures in later
            // tests.
            avatars.now = clock;
        }
    }

    [Fact]
    public void APictureChosenInTheOnlineCharacterIsRefusedWhenBadAndPublishedWhenGood()
    {
        using var pair = new SignedInPair();
        var (server, f, b) = pair;
        f.screen<OnlineSelectionScene>().onChangeCharacter();
        f.waitFor(ShellScenes.kPlayerSelection);
        var screen = f.screen<PlayerSelectionScene>();
        Assert.True(screen.avatarButton.gameObject.activeSelf);

        string text = Path.Combine(f.folder, "notes.png");
        File.WriteAllText(text, "these are no pixels");
        string damaged = Path.Combine(f.folder, "damaged.png");
        // The eight bytes of a genuine PNG signature followed by 300 filler bytes: it looks like a
        // PNG at the start but cannot be decoded.
        File.WriteAllBytes(damaged, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. Enumerable.Repeat((byte)0x5A, 300)]);
        string huge = Path.Combine(f.folder, "huge.jpg");
        // Setting the length makes a file one byte over the limit without writing its content.
        using (var fs = File.Create(huge))
            fs.SetLength(AvatarPicture.kMaxFileBytes + 1);
        (string path, string key)[] refused =
        [
            (Path.Combine(f.folder, "missing.png"), "pictureNotFound"),
            ("\"" + text + "\"", "pictureDamaged"),
            (damaged, "pictureDamaged"),
            (huge, "pictureTooLarge"),
        ];
        // The quoted path is expected to give "pictureDamaged", not "pictureNotFound", which shows
        // that the quotes are removed and the file is found.
        foreach (var (path, key) in refused)
        {
            // The name field doubles as the path entry, and onStartGame is what tries to load it.
            screen.playerName = path;
            screen.onStartGame();
            Assert.True(f.until(() => ModalAlert.Current is not null, 8f), "no message for " + key);
            // The alert breaks its text into lines, so the breaks are turned back into spaces
            // before comparing.
            Assert.Equal(Language.Text(key), ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
            f.answer();
            // A refusal must leave the player on this screen with no picture chosen, ready for the
            // next try.
            Assert.Equal(ShellScenes.kPlayerSelection, f.world.scenes.currentScene);
            Assert.Null(screen.chosenPicture);
        }

        // A good picture dropped on the window is read at once, and published on leaving.
        string good = Path.Combine(f.folder, "anna.png");
        using (var bmp = new SKBitmap(90, 160))
        {
            bmp.Erase(new SKColor(30, 90, 200));
            File.WriteAllBytes(good, bmp.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        }
        // Unlike a typed path, a dropped file is loaded without onStartGame.
        f.world.input.dropFiles([good]);
        Assert.True(f.until(() => screen.chosenPicture is not null));
        Assert.True(screen.avatarButton.isOn);
        Assert.Equal(good, screen.playerName);
        // Taken before leaving, as the value that Berta's device must later read back.
        string url = AvatarPicture.ToDataUrl(screen.chosenPicture!);
        screen.onStartGame();
        f.waitFor(ShellScenes.kOnlineSelection);
        Assert.True(f.online.useAvatar);
        string uid = f.online.uid!;
        Assert.True(PlayerAvatarManager.Instance.avatarCache[uid].loadedImage is not null);
        // Asks the server anew on each pass, since publishing may finish only after the lobby is
        // shown.
        Assert.True(f.until(() => Sync(() => b.online.loadAvatarUrl(uid)).url == url, 8f), "not published");
    }
}
