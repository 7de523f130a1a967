/*
 * Lets the user set up an online match of two to four seats and start it. Build lays out four
 * seats, the count buttons and the continue button; start then fills them from the online session
 * and the scene's info. Seat 0 is the user, and a null participant in another seat stands for a
 * random player. Tapping invite goes to the selection scene and takes the current seats along, so
 * that start can restore them when they are handed back. onContinue turns the first count seats
 * into an automatch or an invitation match and plays it.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Formats.Online;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>One seat of an invitation: the user, a chosen person (shown as waiting) or random.</summary>
public sealed class ParticipantSelection : Component
{
    private FBParticipant? _participant;

    public TextMesh participantName { get; set; } = null!;
    public TextMesh waitingText { get; set; } = null!;
    public JumpButton deleteParticipant { get; set; } = null!;
    public JumpButton inviteParticipant { get; set; } = null!;
    public int position { get; set; }

    public Action<int>? inviteParticipantDelegate { get; set; }

    /// <summary>
    /// Assigning redraws the seat, and null is a valid value that shows the random choice. The
    /// result depends on position, so position has to be set first: seat 0 shows the name alone,
    /// while seats 1 to 3 also get the delete button and the waiting line.
    /// </summary>
    public FBParticipant? fbParticipant
    {
        get => _participant;
        set
        {
            _participant = value;
            if (value is not null)
            {
                participantName.text = Helper.RemoveWeirdCharacters(value.displayName) ?? "";
                participantName.font = Fonts.kSansBold;
                participantName.color = kCoffee;
                deleteParticipant.gameObject.setActive(position > 0);
                waitingText.gameObject.setActive(position > 0);
                placeName(position > 0);
            }
            else
            {
                participantName.text = Language.Text("randomSelection");
                participantName.font = Fonts.kSans;
                participantName.color = ListTapEntry.kSilver;
                deleteParticipant.gameObject.setActive(false);
                waitingText.gameObject.setActive(false);
                placeName(false);
            }
        }
    }

    /// <summary>The name above the waiting line, or alone in the middle of the seat.</summary>
    private void placeName(bool withWaitingLine) =>
        participantName.transform.localPosition = new Vector3(-6f, withWaitingLine ? 0.25f : 0f, -0.02f);

    /// <summary>
    /// Hands over the seat's own position, which tells the screen which seat the choice is for.
    /// Without a delegate, as on seat 0, the tap does nothing.
    /// </summary>
    public void onInviteParticipant() => inviteParticipantDelegate?.Invoke(position);

    /// <summary>
    /// Goes through the setter, so the seat turns back to random and hides its delete button. The
    /// number of seats stays the same.
    /// </summary>
    public void onDeleteParticipant() => fbParticipant = null;
}

/// <summary>
/// "InviteParticipants": the seats of a new match, 2 to 4. Seat 0 is the user; the others hold a chosen
/// person or are left to the automatch. Continue makes the match and opens it.
/// </summary>
public sealed class InviteParticipantsScene : ShellScreen
{
    public const int kMinParticipants = 2;
    public const int kMaxParticipants = 4;

    /// <summary>
    /// Guards onContinue against a second tap while the match is still being made.
    /// </summary>
    private bool _creating;

    public ParticipantSelection[] participants { get; } = new ParticipantSelection[4];
    public JumpButton plusButton { get; set; } = null!;
    public JumpButton minusButton { get; set; } = null!;
    public JumpButton continueButton { get; set; } = null!;
    public TextMesh countText { get; set; } = null!;
    public BusyIndicator busyIndicator { get; set; } = null!;

    /// <summary>
    /// Seats 0 to count - 1 take part and are shown. count is therefore also the index of the next
    /// seat to add. It stays between kMinParticipants and kMaxParticipants.
    /// </summary>
    public uint count { get; private set; } = 4;

    public override string sceneName => OnlineScenes.kInviteParticipants;

    /// <summary>The match made by the last continue (tests).</summary>
    public TBGS_MatchFB? createdMatch { get; private set; }

    /// <summary>
    /// Resets the screen to four seats with three random ones, then applies the seats handed over
    /// in the scene info, if there are some. Without an online session the user's seat gets an
    /// empty id and name.
    /// </summary>
    public override void start()
    {
        count = 4;
        var online = OnlineSession.platform;
        participants[0].fbParticipant = new FBParticipant { id = online?.uid ?? "", displayName = online?.multiplayerName ?? "", displayNameNormalized = "", lastPlayedTime = 0 };
        // Has to follow the assignment of fbParticipant above, whose setter decides the delete
        // button's state as well.
        participants[0].deleteParticipant.gameObject.setActive(false);
        participants[0].inviteParticipant.gameObject.setActive(false);
        // Seat 0 is left out: it belongs to the user and gets no invite delegate.
        for (int k = 1; k < 4; k++)
        {
            participants[k].inviteParticipantDelegate = inviteParticipantDelegate;
            participants[k].fbParticipant = null;
            participants[k].gameObject.setActive(true);
        }
        if (info.fbParticipants is { } chosen)
        {
            // The length of the array carries the seat count, nulls included. Three entries give
            // count 3 and hide seat 3; a single entry is raised to 2, and seat 1 then stays random
            // because chosen has nothing at index 1.
            count = (uint)Math.Clamp(chosen.Length, kMinParticipants, kMaxParticipants);
            for (int k = 1; k < 4; k++)
            {
                if (k < count)
                    participants[k].fbParticipant = chosen.Length > k ? chosen[k] as FBParticipant : null;
                else
                    participants[k].gameObject.setActive(false);
            }
        }
        updateButtons();
    }

    /// <summary>
    /// Call after each change of count, since the buttons and the number do not follow it by
    /// themselves.
    /// </summary>
    private void updateButtons()
    {
        plusButton.enableButton(count < kMaxParticipants);
        minusButton.enableButton(count > kMinParticipants);
        countText.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void onPlus()
    {
        if (count > 3)
            return;
        // Before the increment, count is the index of the first hidden seat: with count 2, seat 2
        // is shown and count becomes 3. The seat is set to random because onMinus leaves its
        // former participant in place.
        participants[count].gameObject.setActive(true);
        participants[count].fbParticipant = null;
        count++;
        updateButtons();
    }

    public void onMinus()
    {
        if (count <= 2)
            return;
        // Decremented first, so that count is the index of the last visible seat: from 4 it
        // becomes 3, and seat 3 is hidden. The guard above keeps the user and one other seat.
        count--;
        participants[count].gameObject.setActive(false);
        updateButtons();
    }

    public override void onBack() => go(ShellScenes.kOnlineSelection);

    /// <summary>
    /// One entry per visible seat, in seat order, with null for a random one. Both the length and
    /// the indexes matter, because start reads the seat count and each seat's person back from
    /// them.
    /// </summary>
    private object[] seats() => [.. Enumerable.Range(0, (int)count).Select(k => (object)participants[k].fbParticipant!)];

    public void inviteParticipantDelegate(int position) => go(OnlineScenes.kParticipantSelection, new SceneInfo
    {
        guestIndex = position,
        previousScene = OnlineScenes.kInviteParticipants,
        fbParticipants = seats(),
    });

    /// <summary>
    /// Needs an authenticated session and does nothing without one. As an async void method it has
    /// no task for a caller to await, so failures are handled in here and end in an alert.
    /// </summary>
    public async void onContinue()
    {
        if (_creating || OnlineSession.platform is not { isMultiplayerAuthenticated: true } online)
            return;
        _creating = true;
        continueButton.enableButton(false);
        var invited = new List<(string id, string name)>();
        // Starts at 1 because the user is not invited. Random seats and people with an empty id
        // are left out of the list but still count as seats of the match.
        for (int k = 1; k < count; k++)
        {
            if (participants[k].fbParticipant is { id: { Length: > 0 } id } p)
                invited.Add((id, Helper.RemoveWeirdCharacters(p.displayName) ?? ""));
        }
        busyIndicator.startIndicator();
        bool ok = false;
        try
        {
            TBGS_MatchFB? match = null;
            // Automatching is tried only when nobody was chosen by name. If it yields no match, or
            // at least one person was chosen, a new match is created below.
            if (invited.Count == 0)
            {
                Log.info("Trying to automatch for " + count + " participants");
                match = await online.matches.FindAutomatch((int)count);
            }
            // The second argument is the number of seats besides the user's. With count 4 and one
            // person chosen, the list holds one entry and the argument is 3, which leaves two
            // seats random.
            match ??= online.matches.CreateInvitationMatch(invited, (int)count - 1);
            online.matches.cache.add(match);
            createdMatch = match;
            ok = await OnlineSession.playMatch(match);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Creating the match failed: " + e.Message);
        }
        busyIndicator.stopIndicator();
        // An exception and a false result from playMatch end here alike. Only this path unlocks
        // the button and clears _creating; after a success both stay locked.
        if (!ok)
        {
            ModalAlert.Tell(Language.Text("oops"), null);
            _creating = false;
            continueButton.enableButton(true);
        }
    }

    /// <summary>
    /// Creates the objects and wires the buttons. The data comes later in start, which relies on
    /// all four entries of participants being filled here.
    /// </summary>
    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "InviteParticipants", null, Vector3.Zero);
        var screen = root.addComponent<InviteParticipantsScene>();
        float top = ShellScenes.Top(world), bottom = ShellScenes.Bottom(world);
        ShellScenes.Title(world, root.transform, Language.Text("invitePlayers"), top - 1.6f);
        // With these values the seat centres lie at 3.5, 0.9, -1.7 and -4.3, which is symmetric
        // around kPanelY. A seat is 2.2 high, so a step of 2.6 leaves a gap of 0.4.
        const float kPanelY = -0.4f, kSeatStep = 2.6f;
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, kPanelY, -0.05f), new Vector2(17.5f, 12.6f), SortingLayers.kSprites, 2);
        for (int k = 0; k < 4; k++)
        {
            // The four seats sit centred in the panel, whatever the window's shape.
            var seat = Node(world, "Seat" + k, root.transform, new Vector3(0, kPanelY + (1.5f - k) * kSeatStep, -0.1f));
            Sliced(world, "Back", "listEntry", seat.transform, Vector3.Zero, new Vector2(15.5f, 2.2f), SortingLayers.kSprites, 4);
            var s = seat.addComponent<ParticipantSelection>();
            // Must be set before fbParticipant is assigned, since that setter and the two button
            // handlers read it.
            s.position = k;
            Text(world, "Number", seat.transform, new Vector3(-7f, 0, -0.02f), 48, ListTapEntry.kSilver, TextAnchor.MiddleCenter, SortingLayers.kSprites, 8, Fonts.kDisplay)
                .text = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            s.participantName = Text(world, "Name", seat.transform, new Vector3(-6f, 0.25f, -0.02f), 46, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8, Fonts.kSansBold);
            s.participantName.maxWidth = 9f;
            s.waitingText = Text(world, "Waiting", seat.transform, new Vector3(-6f, -0.55f, -0.02f), 32, ListTapEntry.kSilver, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8);
            s.waitingText.text = Language.Text("waitingForPlayer");
            s.deleteParticipant = Button(world, "Delete", "cancel", seat.transform, new Vector3(4.4f, 0, -0.05f), s.onDeleteParticipant, SortingLayers.kSprites, 12, 0.6f);
            var invite = ShellScenes.Wide(world, "Invite", Language.Text("invite"), seat.transform, new Vector3(6f, 0, -0.05f), s.onInviteParticipant, 3.2f, 1.3f);
            invite.labelText!.fontSize = 36;
            s.inviteParticipant = invite;
            screen.participants[k] = s;
        }
        var counter = Node(world, "Counter", root.transform, new Vector3(-5.5f, bottom + 1.6f, -0.1f));
        screen.minusButton = Button(world, "Minus", "minus", counter.transform, new Vector3(-1.6f, 0, -0.1f), screen.onMinus, SortingLayers.kSprites, 20, 0.8f);
        screen.countText = Text(world, "Count", counter.transform, new Vector3(0, 0, -0.1f), 70, kGold, TextAnchor.MiddleCenter, SortingLayers.kSprites, 20, Fonts.kDisplay);
        screen.plusButton = Button(world, "Plus", "plus", counter.transform, new Vector3(1.6f, 0, -0.1f), screen.onPlus, SortingLayers.kSprites, 20, 0.8f);
        screen.continueButton = ShellScenes.Wide(world, "Continue", Language.Text("continueNav"), root.transform,
            new Vector3(ShellScenes.Right(world) - 4.2f, bottom + 1.5f, -0.2f), screen.onContinue, 6.5f, 1.6f, green: true);
        screen.defaultButton = screen.continueButton;
        screen.busyIndicator = BusyIndicator.Create(world, root.transform, new Vector3(0, 0, -0.5f));
        ShellScenes.Back(world, root.transform, screen.onBack);
    }
}
