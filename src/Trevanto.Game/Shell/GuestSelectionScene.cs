/*
 * Lets up to four seats be filled and starts a classic game from them. Build makes the seats and
 * the continue button; start then fills the seats from gm.lastGuestList and from a guest just
 * chosen in the player selection, with info.guestIndex naming that guest's seat. Leaving the scene
 * saves the seats with persistData first, so that a later start can restore them. onStartGame
 * turns the taken seats into shuffled players and hands them to gm.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>
/// The seats of a classic game "GuestSelection": up to four, each empty, a human (chosen in the player
/// selection) or a computer of three skills. Continue needs two taken seats; the seats are remembered.
/// </summary>
public sealed class GuestSelectionScene : ShellScreen
{
    public const int kSeats = 4;

    public List<GuestSelector> guestSelectors { get; } = new();

    public JumpButton continueButton { get; set; } = null!;

    public override string sceneName => ShellScenes.kGuestSelection;

    public override void start()
    {
        var last = gm.lastGuestList;
        for (int i = 0; i < guestSelectors.Count; i++)
        {
            // A guest just chosen for this seat wins over the remembered one. The remembered list
            // may be shorter than the seats, or hold null or a guest without a country; such seats
            // start empty.
            TrGuest? g = i == info.guestIndex && info.selectedGuest is { } chosen ? chosen
                : i < last.Count && last[i] is { country: not CountryType.None } remembered ? remembered : null;
            // Each seat gets its own copy, so changes made at the seat do not reach the remembered
            // list until persistData.
            guestSelectors[i].guest = g is null ? null : copy(g);
        }
        // The guest chosen for this seat is no longer waiting to come back.
        info.selectedGuest = null;
        updatePlayers(false);
    }

    private static TrGuest copy(TrGuest g) => new(g.type, g.skillLevel, g.country, g.gender, g.name)
    {
        isExplicitName = g.isExplicitName,
        upsideDown = g.upsideDown,
        isOnlinePlayer = g.isOnlinePlayer,
    };

    public int numGuests() => guestSelectors.Count(s => s.isTaken);

    /// <summary>
    /// A taken seat counts as human whenever its guest is not a robot.
    /// </summary>
    public int numHumanPlayers() => guestSelectors.Count(s => s.isTaken && s.guest!.type != PlayerType.Robot);

    public bool countryAlreadyExisting(CountryType country) => guestSelectors.Any(s => s.isTaken && s.guest!.country == country);

    public void updatePlayers(bool animated)
    {
        continueButton.enableButton(numGuests() > 1);
        foreach (var s in guestSelectors)
            s.updateGuestData(animated);
    }

    public void selectionChanged(GuestSelector selector)
    {
        persistData();
        updatePlayers(true);
    }

    public void onSelectHumanGuest(GuestSelector selector)
    {
        // The choice comes back through a new start, which reads the other seats from
        // gm.lastGuestList, so they must be saved before leaving.
        persistData();
        // The seat being changed is left out of the checks below, so its present guest is neither
        // listed as taken nor counted as a human. If seat 0 holds the only human and is chosen
        // again, firstHumanPlayer is true.
        var si = new SceneInfo
        {
            singlePlayerSelection = false,
            guestIndex = selector.index,
            nextScene = ShellScenes.kGuestSelection,
            previousScene = ShellScenes.kGuestSelection,
            firstHumanPlayer = !guestSelectors.Any(s => s != selector && s.isTaken && s.guest!.type != PlayerType.Robot),
            hideOnlinePlayer = guestSelectors.Any(s => s != selector && s.isTaken && s.guest!.isOnlinePlayer),
            takenGuests = guestSelectors.Where(s => s != selector && s.isTaken).Select(s => (s.guest!.country, s.guest!.gender)).ToList(),
        };
        go(ShellScenes.kPlayerSelection, si);
    }

    /// <summary>The seats, in order, into the remembered list.</summary>
    public void persistData() => gm.lastGuestList = guestSelectors.Select(s => s.isTaken ? copy(s.guest!) : null).ToList();

    public void onStartGame()
    {
        // The minimum of two holds here even when the call does not come from the button, and a
        // second call during the transition does not shuffle again.
        if (numGuests() < 2 || transitions.isTransitioning)
            return;
        persistData();
        var guests = guestSelectors.Where(s => s.isTaken).Select(s => copy(s.guest!)).ToList();
        // The first setPlayers makes players out of the guests; these are shuffled in a separate
        // list and set again in the new order. nextSeats must be built after the shuffle to match
        // that order, while the remembered list keeps the order of the seats.
        gm.setPlayers(guests);
        var players = gm.players.ToList();
        Engine.Helpers.Helper.Shuffle(players, new Random(world.cosmeticRandom.Next()));
        gm.setPlayers(players);
        gm.nextSeats = players.Select(p => SeatSetup.Of(p.guest!)).ToList();
        ShellScenes.GoToGame(world, gm, ClassicControl.kSceneName, info.suppressRules, ShellScenes.kGuestSelection);
    }

    public override void onBack()
    {
        persistData();
        go(ShellScenes.kGameSelection);
    }

    protected override void keepForResize(SceneInfo si)
    {
        // The seats go through the remembered list, while suppressRules travels in the scene info,
        // from where onStartGame passes it on.
        persistData();
        si.suppressRules = true;
    }

    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "GuestSelection", null, Vector3.Zero);
        var screen = root.addComponent<GuestSelectionScene>();
        float top = ShellScenes.Top(world);
        ShellScenes.Title(world, root.transform, Language.Text("newGameTitle"), top - 1.6f);
        // A view 25.2 wide gives (25.2 - 1.2) / 4 = 6, so the seats are centred at -9, -3, 3 and 9
        // and are 5.5 wide; on wide views the spacing stops at 7.2.
        float spacing = MathF.Min(7.2f, (world.mainCamera.viewWidth - 1.2f) / kSeats);
        for (int i = 0; i < kSeats; i++)
            screen.guestSelectors.Add(buildSeat(world, screen, i, new Vector3((i - 1.5f) * spacing, 0.3f, -0.1f), spacing - 0.5f));
        screen.continueButton = ShellScenes.Wide(world, "Continue", Language.Text("continueNav"), root.transform,
            new Vector3(ShellScenes.Right(world) - 4.2f, ShellScenes.Bottom(world) + 1.5f, -0.2f), screen.onStartGame, 6.5f, 1.6f, green: true);
        screen.defaultButton = screen.continueButton;
        ShellScenes.Back(world, root.transform, screen.onBack);
    }

    /// <summary>
    /// Only builds and wires the controls; updateGuestData, called from updatePlayers, is what
    /// refreshes them for the seat's guest.
    /// </summary>
    private static GuestSelector buildSeat(World world, GuestSelectionScene screen, int i, Vector3 pos, float width)
    {
        var go = Node(world, "Seat" + i, screen.transform, pos);
        var s = go.addComponent<GuestSelector>();
        s.scene = screen;
        // Must equal the place in guestSelectors, because it comes back as info.guestIndex and
        // start compares that with its loop index.
        s.index = i;
        Sliced(world, "Panel", "panel", go.transform, Vector3.Zero, new Vector2(width, 13.2f), SortingLayers.kSprites, 1);
        Text(world, "SeatLabel", go.transform, new Vector3(0, 5.8f, -0.05f), 44, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 4, Fonts.kSansBold)
            .text = Language.Format("seatLabel", i + 1);
        // The portrait is the seat's frame: a tap chooses again.
        var frame = Node(world, "Frame", go.transform, new Vector3(0, 2.6f, -0.05f));
        s.characterImage = Sprite(world, "Portrait", "Char-None", frame.transform, Vector3.Zero, SortingLayers.kSprites, 3, 0.95f);
        Collider(frame, s.characterImage.sprite!.size * 0.95f);
        var hit = frame.addComponent<SpriteRenderer>();
        hit.sortingOrder = 3;
        s.frame = frame.addComponent<JumpButton>();
        s.frame.jump = false;
        s.frame.showStars = false;
        s.frame.clicked += _ => s.framePressed();
        s.flagImage = Sprite(world, "Flag", "Flag-None", go.transform, new Vector3(0, -0.5f, -0.05f), SortingLayers.kSprites, 3, 0.45f);
        s.guestNameLabel = Text(world, "Name", go.transform, new Vector3(0, -1.55f, -0.05f), 48, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 4, Fonts.kSansBold);
        s.guestNameLabel.maxWidth = width - 0.6f;
        s.computerLabel = Text(world, "ComputerLabel", go.transform, new Vector3(0.5f, -2.55f, -0.05f), 38, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 4);
        s.computerLabel.text = Language.Text("selectComputer");
        s.computerSkillIcon = Sprite(world, "SkillIcon", "skill-1", go.transform, new Vector3(-1.5f, -2.55f, -0.05f), SortingLayers.kSprites, 4, 0.55f);
        // This button, the human and computer pair and the side box further down lie in the same
        // strip around y = -4, so moving one means checking the others.
        s.skillSwitch = ShellScenes.Wide(world, "Skill", "", go.transform, new Vector3(0, -4.0f, -0.1f), s.toggleComputerSkill, width - 1.2f, 1.3f);
        s.humanSwitch = Button(world, "Human", "human", go.transform, new Vector3(-1.35f, -3.4f, -0.1f), s.selectHuman, SortingLayers.kSprites, 20, 0.95f);
        s.computerSwitch = Button(world, "Computer", "computer", go.transform, new Vector3(1.35f, -3.4f, -0.1f), s.selectComputer, SortingLayers.kSprites, 20, 0.95f);
        s.cancelSwitch = Button(world, "Cancel", "cancel", go.transform, new Vector3(width / 2f - 0.75f, 5.8f, -0.1f), s.cancelSelection, SortingLayers.kSprites, 20, 0.6f);
        var side = Node(world, "Side", go.transform, new Vector3(-1.3f, -4.0f, -0.1f));
        s.sideBox = Sprite(world, "Box", "checkboxOff", side.transform, Vector3.Zero, SortingLayers.kSprites, 10, 0.7f);
        // The centre is moved right so that the touch area runs from -0.6 to 3.6 and takes in the
        // label beside the box.
        Collider(side, new Vector2(4.2f, 1f)).center = new Vector2(1.5f, 0);
        var sideHit = side.addComponent<SpriteRenderer>();
        sideHit.sortingOrder = 11;
        s.playerSideSwitch = side.addComponent<JumpButton>();
        s.playerSideSwitch.jump = false;
        s.playerSideSwitch.upStateGO = s.sideBox.gameObject;
        s.playerSideSwitch.clicked += _ => s.toggleGuestSide();
        Text(world, "SideLabel", side.transform, new Vector3(0.6f, 0, -0.01f), 38, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 10)
            .text = Language.Text("farSide");
        return s;
    }
}
