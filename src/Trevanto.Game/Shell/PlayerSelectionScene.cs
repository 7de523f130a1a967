/*
 * Lets one player choose a guest from a carousel and type a name or, for the online character,
 * pick a picture file instead. Build wires up the controls, and start fills them from the guest
 * kept over a resize, the stored one or a random one. Changes of guest or gender pass through
 * selectionChanged, which updates the taken notice, the start button and the proposed name.
 * onStartGame reads a pending picture first, then stores the choice through persistData and goes
 * on to the game or back to the seats. readingPicture holds off starts and dropped files while a
 * file is read in the background.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Input;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>
/// One human player's guest and name "PlayerSelection": the carousel of guests (left and right arrows
/// turn it), the gender switch, and the name typed on the keyboard or the proposed one. Serves the
/// one-player modes and a human seat of the classic game.
/// </summary>
public sealed class PlayerSelectionScene : ShellScreen
{
    /// <summary>
    /// Set by selectionChanged for the guest in front; onStartGame uses it as the name when nothing
    /// is typed.
    /// </summary>
    private string _proposal = "";

    public CircularSelector characterSelector { get; set; } = null!;
    public TextField nameField { get; set; } = null!;
    public JumpButton genderButton { get; set; } = null!;
    public JumpButton startButton { get; set; } = null!;

    /// <summary>Says that the guest in front sits at another seat already.</summary>
    public TextMesh takenText { get; set; } = null!;

    /// <summary>Online only: show the own picture in place of the guest.</summary>
    public JumpButton avatarButton { get; set; } = null!;

    public TextMesh nameLabel { get; set; } = null!;
    public TextMesh nameHint { get; set; } = null!;

    /// <summary>Online only: the picture chosen and kept (re-encoded), until it is published.</summary>
    public byte[]? chosenPicture { get; private set; }

    /// <summary>A picture file is being read.</summary>
    public bool readingPicture { get; private set; }

    public override string sceneName => ShellScenes.kPlayerSelection;

    public override bool ownsHorizontalArrows => true;

    /// <summary>The name in the field.</summary>
    public string playerName
    {
        get => nameField.text;
        set => nameField.text = value;
    }

    /// <summary>The name proposed for the guest in front.</summary>
    public string proposedName => _proposal;

    /// <summary>
    /// Sets up the field first, then the guest, then the name. The online mode reuses the name
    /// field for a file path, so the parts about stored names leave it out.
    /// </summary>
    public override void start()
    {
        avatarButton.gameObject.setActive(info.onlineGuestSelection);
        if (info.onlineGuestSelection)
        {
            // The online name is the account's: the field takes a picture file's path instead.
            nameField.clean = PicturePath;
            nameField.maxLength = kMaxPath;
            nameField.showsLimit = false;
            nameLabel.text = Language.Text("choosePicture");
            nameHint.text = Language.Text("pictureHint");
            nameField.placeholderText = Language.Text("picturePathPlaceholder");
            // The label is longer than "Name": the switch moves left to give it room.
            var g = genderButton.transform.localPosition;
            genderButton.transform.localPosition = g with { X = g.X - 2.2f };
            nameLabel.maxWidth = 4.2f;
            avatarButton.isOn = Online.OnlineSession.platform?.useAvatar == true;
            // Files are accepted only in the online mode. onDestroy takes the handler off in both
            // modes, which does no harm where it was never added.
            input.filesDropped += onFilesDropped;
        }
        playerName = "";
        // A guest kept over a resize goes before the stored one, so a rebuild does not lose the
        // current choice.
        var edited = info.resizing && info.selectedGuest is { } kept ? kept
            : info.onlineGuestSelection ? gm.onlineGuest : gm.lastSelectedSingleGuest;
        characterSelector.onSelectionChanged += selectionChanged;
        // Matches both a missing guest and one without a country. The random substitute has a
        // country from 1 to 13.
        if (edited is not { country: not CountryType.None })
        {
            Log.info("LastSelectedPlayer == null!, chose randomly");
            var rnd = world.cosmeticRandom;
            edited = new TrGuest(PlayerType.Human, PlayerSkill.Medium, (CountryType)(1 + rnd.Next(13)), rnd.Next(2) == 0 ? GenderType.Male : GenderType.Female, null);
        }
        // Runs before the carousel is set, so the screen does not open on a guest held by another
        // seat while a free one exists.
        edited = freeGuest(edited);
        characterSelector.setCharacterCards(edited.gender);
        // Countries count from 1 and the carousel from 0, so country 5 is at index 4.
        characterSelector.jumpToIndex((int)edited.country - 1);
        genderButton.isOn = edited.gender == GenderType.Female;
        if (info.resizing && info.selectedGuest is { } same)
        {
            // Only a typed name goes back into the field; a proposed one leaves it empty and shows
            // as the placeholder.
            playerName = same.isExplicitName ? same.name ?? "" : "";
        }
        else if (!info.onlineGuestSelection)
        {
            // The last typed name is offered to a single player or the first human seat. Further
            // seats start empty, so they do not all inherit the same name.
            var last = gm.lastSelectedSingleGuest;
            if (edited.country != CountryType.None && (info.singlePlayerSelection || info.firstHumanPlayer) && last.isExplicitName && !string.IsNullOrEmpty(last.name))
                playerName = last.name!;
        }
        // Called directly so that the notice, start button and proposal are right even if setting
        // up the carousel raised no change.
        if (characterSelector.getSelectedCharacter() is { } c)
            selectionChanged(c);
    }

    public override void onDestroy()
    {
        input.filesDropped -= onFilesDropped;
        base.onDestroy();
    }

    private const int kMaxPath = 1024;

    /// <summary>A typed path: printable characters, at most <see cref="kMaxPath"/> of them.</summary>
    private static string? PicturePath(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, kMaxPath));
        foreach (char c in text)
        {
            // The limit counts characters before trimming, so leading spaces use up part of the
            // 1024.
            if (sb.Length >= kMaxPath)
                break;
            if (!char.IsControl(c))
                sb.Append(c);
        }
        var s = sb.ToString().Trim();
        // Null stands for nothing usable, as in PlayerNames.Clean.
        return s.Length == 0 ? null : s;
    }

    private void onFilesDropped(IReadOnlyList<string> paths)
    {
        // A drop is ignored while a file is being read or a dialog is open, so two reads do not
        // overlap and the dialog keeps the attention.
        if (readingPicture || isAlertOpen())
            return;
        // Only the first of several dropped files is used; its path is shown in the field.
        nameField.text = paths[0];
        choosePicture(paths[0], null);
    }

    /// <summary>
    /// Reads the picture file off the main thread; a refused file is told in a dialog and nothing else
    /// changes, a good one is kept and the own picture is switched on.
    /// </summary>
    public async void choosePicture(string path, Action? then)
    {
        path = path.Trim();
        // Takes off the quotes around a copied path. The length check leaves a single quote
        // character alone, which would otherwise count as both ends.
        if (path.Length > 1 && path[0] == '"' && path[^1] == '"')
            path = path[1..^1];
        // Expands a leading tilde by plain joining, so ~/a.png becomes the profile folder followed
        // by /a.png.
        if (path.StartsWith('~'))
            path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        // Raised before the first await, so a start or a drop that comes during the read is turned
        // away.
        readingPicture = true;
        byte[]? png = null;
        string? refused = null;
        try
        {
            png = await Task.Run(() => Online.AvatarPicture.FromFile(path));
        }
        catch (Online.PictureRefusedException e)
        {
            Log.warning("Picture refused: " + e.Message);
            refused = e.key;
        }
        // Must be lowered before the follow-up runs: onStartGame, when passed as then, returns at
        // once while this is set.
        readingPicture = false;
        // The player may have left the screen during the read; the result is then dropped without
        // a dialog or a follow-up.
        if (gameObject is null || world.scenes.currentScene != sceneName)
            return;
        if (png is null)
        {
            // The refusal brings its own text key; the general one covers a read that gave no
            // picture and no reason.
            Dialogs.ModalAlert.Tell(Language.Text(refused ?? "pictureDamaged"), null);
            return;
        }
        // Kept before the follow-up is called, since onStartGame would otherwise find no picture
        // and read the file again.
        chosenPicture = png;
        avatarButton.isOn = true;
        then?.Invoke();
    }

    /// <summary>Keeps the chosen picture as the own one and sends it to the server.</summary>
    private void publishChoice()
    {
        var platform = Online.OnlineSession.platform;
        if (platform is null)
            return;
        // The switch is stored even when no new picture was chosen, so turning the picture on or
        // off works by itself.
        platform.useAvatar = avatarButton.isOn;
        // Without a new picture there is nothing to send. Without a user id the picture stays in
        // chosenPicture, as there is no owner to store it under.
        if (chosenPicture is not { } png || (platform.uid ?? platform.localUserID) is not { } uid)
            return;
        string url = Online.AvatarPicture.ToDataUrl(png);
        Online.PlayerAvatarManager.In(world).putOwn(uid, png, url);
        // Cleared once handed over, so a second start does not publish the same picture again.
        chosenPicture = null;
        // Deliberately not awaited: the local copy is already in place and the screen moves on
        // while the upload runs.
        _ = publish(platform, url);
    }

    /// <summary>
    /// Nobody awaits the result, so a refused upload and the usual network errors end here as
    /// warnings in the log.
    /// </summary>
    private static async Task publish(Trevanto.Online.Platform.OnlineManagerPlatform platform, string url)
    {
        try
        {
            if (!await platform.publishPicture(url))
                Log.warning("The picture could not be sent to the server");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.warning("The picture could not be sent to the server: " + e.Message);
        }
    }

    /// <summary>Whether another seat holds this guest (it cannot be chosen for this one).</summary>
    public bool isTaken(CountryType country, GenderType gender) => info.takenGuests?.Contains((country, gender)) == true;

    // The selection opens on the guest asked for, or else on the next one no other seat holds.
    private TrGuest freeGuest(TrGuest wanted)
    {
        if (!isTaken(wanted.country, wanted.gender))
            return wanted;
        // The wanted gender is tried through all the countries before the other one, so the gender
        // changes only when no guest of the wanted one is free.
        foreach (var gender in new[] { wanted.gender, wanted.gender == GenderType.Male ? GenderType.Female : GenderType.Male })
        {
            for (int k = 0; k < 13; k++)
            {
                // Steps through the 13 countries from the wanted one and wraps around: from 12 the
                // order is 12, 13, 1, 2 and so on.
                var country = (CountryType)(1 + ((int)wanted.country - 1 + k) % 13);
                if (!isTaken(country, gender))
                    return new TrGuest(wanted.type, wanted.skillLevel, country, gender, wanted.name) { isExplicitName = wanted.isExplicitName };
            }
        }
        // All 26 guests are taken. The wanted one is returned all the same, and selectionChanged
        // then keeps the start button disabled.
        return wanted;
    }

    /// <summary>
    /// Brings everything that depends on the guest in front up to date; the carousel's event, start
    /// and the gender switch all lead here.
    /// </summary>
    public void selectionChanged(Character chr)
    {
        bool taken = isTaken(chr.country, chr.gender);
        takenText.gameObject.setActive(taken);
        startButton.enableButton(!taken);
        // Seeded from the guest alone, so turning away and back proposes the same name again.
        // Country 5 with a gender value of 1 gives the seed 156.
        var rnd = new SeededRandomSource((ulong)chr.country * 31UL + (ulong)chr.gender);
        _proposal = chr.nameProposal(LanguageTextLookup.Instance, rnd);
        // Online the field takes a path, not a name: its hint stays.
        if (!info.onlineGuestSelection)
            nameField.placeholderText = _proposal;
    }

    public override void update()
    {
        // With a dialog open the arrows must not turn the carousel behind it; the base update
        // still runs.
        if (isAlertOpen())
        {
            base.update();
            return;
        }
        if (input.keyDown(Key.Left))
            characterSelector.rotateBy(-1);
        else if (input.keyDown(Key.Right))
            characterSelector.rotateBy(1);
        base.update();
    }

    private bool isAlertOpen() => Dialogs.ModalAlert.In(world) is not null;

    public void onSwitchGender()
    {
        characterSelector.switchGender();
        // The switch follows the carousel, which holds the gender, so the two cannot drift apart.
        genderButton.isOn = characterSelector.gender == GenderType.Female;
        if (characterSelector.getSelectedCharacter() is { } c)
            selectionChanged(c);
    }

    /// <summary>The identity chosen now, stored as the last single guest (or the online character).</summary>
    public TrGuest persistData()
    {
        // With no guest in front, the error is logged and a guest without a country is stored;
        // start treats such a one as missing and draws at random.
        var chr = characterSelector.getSelectedCharacter();
        if (chr is null)
            Log.error("Selected Character is null!");
        var country = chr?.country ?? CountryType.None;
        var gender = chr?.gender ?? GenderType.Male;
        if (info.onlineGuestSelection)
        {
            var online = new TrGuest(PlayerType.Human, PlayerSkill.Medium, country, gender, null);
            gm.onlineGuest = online;
            return online;
        }
        // An empty field is stored as a null name with isExplicitName false, so a proposal is not
        // taken for a typed name at the next visit.
        var typed = nameField.trimmed;
        var guest = new TrGuest(PlayerType.Human, PlayerSkill.Medium, country, gender, typed.Length == 0 ? null : typed) { isExplicitName = typed.Length > 0 };
        gm.lastSelectedSingleGuest = guest;
        return guest;
    }

    /// <summary>
    /// Also serves as the follow-up of choosePicture, so the checks are made anew on each pass.
    /// </summary>
    public void onStartGame()
    {
        if (transitions.isTransitioning || readingPicture)
            return;
        // Checked here as well as on the button, because the carousel may have been turned while a
        // picture was being read.
        if (characterSelector.getSelectedCharacter() is { } chosen && isTaken(chosen.country, chosen.gender))
            return;
        if (info.onlineGuestSelection)
        {
            // A path typed but not yet read is read first; a refused one keeps the screen.
            if (nameField.trimmed.Length > 0 && chosenPicture is null)
            {
                // Passes itself as the follow-up: after a good read chosenPicture is set, so the
                // second pass skips this branch and goes on.
                choosePicture(nameField.trimmed, onStartGame);
                return;
            }
            publishChoice();
        }
        var guest = persistData();
        var typed = nameField.trimmed;
        guest.isOnlinePlayer = false;
        // The guest needs a name to play under, so an empty field falls back on the proposal while
        // isExplicitName stays false.
        guest.name = typed.Length > 0 ? typed : _proposal;
        guest.isExplicitName = typed.Length > 0;
        if (info.singlePlayerSelection)
        {
            // One-player modes start from here, so the seats are set up with this guest alone
            // before the next scene loads.
            gm.setPlayers(guest);
            gm.nextSeats = [SeatSetup.Of(guest)];
            var next = info.nextScene ?? ShellScenes.kMain;
            ShellScenes.GoToGame(world, gm, next, info.suppressRules, sceneName);
            return;
        }
        // In the classic game the guest goes back to the seat screen, with guestIndex telling
        // which seat it is for.
        go(ShellScenes.kGuestSelection, new SceneInfo { selectedGuest = guest, guestIndex = info.guestIndex });
    }

    public override void onBack()
    {
        var back = info.previousScene ?? ShellScenes.kGameSelection;
        // Back to the seats: the seat keeps what it had.
        go(back, back == ShellScenes.kGuestSelection ? new SceneInfo { guestIndex = -1 } : null);
    }

    protected override void keepForResize(SceneInfo si)
    {
        si.suppressRules = true;
        // Has a side effect: the current choice is also stored in the game manager, not just read.
        var g = persistData();
        // The field's text is kept as it stands, with the flag telling start whether to put it
        // back. In the online mode this carries a typed path over the resize.
        si.selectedGuest = new TrGuest(g.type, g.skillLevel, g.country, g.gender, nameField.trimmed) { isExplicitName = nameField.trimmed.Length > 0 };
    }

    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "PlayerSelection", null, Vector3.Zero);
        var screen = root.addComponent<PlayerSelectionScene>();
        float top = ShellScenes.Top(world), bottom = ShellScenes.Bottom(world);
        ShellScenes.Title(world, root.transform, Language.Text("scenePlayerSelection"), top - 1.6f);
        var carousel = Node(world, "Carousel", root.transform, new Vector3(0, 2.2f, -0.1f));
        var sel = carousel.addComponent<CircularSelector>();
        // The ring is sized as a share of the view, so it adapts to the window's shape; a resize
        // rebuilds the scene.
        sel.radiusX = 0.3f * world.mainCamera.viewWidth;
        sel.radiusY = 0.12f * world.mainCamera.viewHeight;
        sel.itemScale = 1.05f;
        screen.characterSelector = sel;
        screen.takenText = Text(world, "Taken", root.transform, new Vector3(0, bottom + 6.7f, -0.3f), 44, new Engine.Maths.Color(0.98f, 0.8f, 0.3f), TextAnchor.MiddleCenter, SortingLayers.kSprites, 30, Fonts.kSansBold);
        screen.takenText.text = Language.Text("guestTaken");
        screen.takenText.gameObject.setActive(false);
        var hint = Text(world, "Hint", root.transform, new Vector3(0, top - 3.2f, -0.1f), 36, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 5);
        hint.text = Language.Text("hint10");
        hint.maxWidth = world.mainCamera.viewWidth - 4f;

        var gender = Node(world, "Gender", root.transform, new Vector3(-8.6f, bottom + 5.0f, -0.2f));
        var male = Sprite(world, "Male", "genderToggle-M", gender.transform, Vector3.Zero, SortingLayers.kSprites, 20, 1.1f);
        var female = Sprite(world, "Female", "genderToggle-F", gender.transform, Vector3.Zero, SortingLayers.kSprites, 20, 1.1f);
        // The button starts in its up state, the male picture; the female one is its down state
        // and stays hidden until the toggle is on.
        female.gameObject.setActive(false);
        Collider(gender, male.size * 1.1f);
        var gHit = gender.addComponent<SpriteRenderer>();
        gHit.sortingOrder = 21;
        var gb = gender.addComponent<JumpButton>();
        gb.upStateGO = male.gameObject;
        gb.downStateGO = female.gameObject;
        gb.isToggle = true;
        gb.jump = false;
        // The handler is attached before start sets isOn, and onSwitchGender turns the carousel
        // first and then sets the toggle from it.
        gb.clicked += _ => screen.onSwitchGender();
        screen.genderButton = gb;

        var nameArea = Node(world, "NameArea", root.transform, new Vector3(0.5f, bottom + 5.0f, -0.2f));
        screen.nameLabel = Text(world, "NameLabel", nameArea.transform, new Vector3(-5.6f, 0, -0.01f), 46, kCream, TextAnchor.MiddleRight, SortingLayers.kSprites, 12, Fonts.kSansBold);
        screen.nameLabel.text = Language.Text("playerName");
        Sliced(world, "Field", "inputField", nameArea.transform, new Vector3(0, 0, 0), new Vector2(10.6f, 1.6f), SortingLayers.kSprites, 10);
        var field = nameArea.addComponent<TextField>();
        field.textMesh = Text(world, "Text", nameArea.transform, new Vector3(-4.9f, 0, -0.02f), 52, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 12, Fonts.kSansBold);
        field.placeholder = Text(world, "Placeholder", nameArea.transform, new Vector3(-4.75f, 0, -0.02f), 52, new Engine.Maths.Color(0.45f, 0.36f, 0.3f, 0.75f), TextAnchor.MiddleLeft, SortingLayers.kSprites, 11);
        field.limitText = Text(world, "Limit", nameArea.transform, new Vector3(4.9f, 0, -0.02f), 34, new Engine.Maths.Color(0.45f, 0.36f, 0.3f, 0.9f), TextAnchor.MiddleRight, SortingLayers.kSprites, 12, Fonts.kSansBold);
        screen.nameField = field;
        screen.nameHint = Text(world, "NameHint", nameArea.transform, new Vector3(0, -1.4f, -0.01f), 32, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 12);
        screen.nameHint.text = Language.Text("hint11");
        screen.nameHint.maxWidth = 16f;

        // The click itself does nothing: the button only holds its on or off state, which
        // publishChoice reads at the start.
        var avatar = ShellScenes.Wide(world, "UseAvatar", Language.Text("useAvatar"), root.transform,
            new Vector3(0.5f, bottom + 1.5f, -0.2f), () => { }, 8.5f, 1.5f);
        avatar.isToggle = true;
        avatar.jump = false;
        avatar.downStateGO!.getComponent<SpriteRenderer>()!.spriteName = "buttonGreen-up";
        screen.avatarButton = avatar;

        screen.startButton = ShellScenes.Wide(world, "Start", Language.Text("startButton"), root.transform,
            new Vector3(ShellScenes.Right(world) - 4.2f, bottom + 1.5f, -0.2f), screen.onStartGame, 6.5f, 1.6f, green: true);
        screen.defaultButton = screen.startButton;
        // The on-screen button shares onBack, so it leads to the same scene as the back key.
        ShellScenes.Back(world, root.transform, screen.onBack);
    }
}
