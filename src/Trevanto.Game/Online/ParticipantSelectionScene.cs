/*
 * Lets the player choose a person for a seat, either from up to eight earlier participants or from
 * a name search. Build creates the nodes and assigns the parts that start then wires to the
 * keyboard and the scroll list. The screen switches between two states: with the keyboard closed,
 * update tests taps on the earlier names; with it open, typed text runs through onKeyboardInput
 * and getFBParticipants to showNameHits, and onTouchUp picks a row. Both ways end in the
 * playerToInvite setter, which decides whether the continue button is enabled. Leaving by
 * onContinue or onBack hands a seat array to the invitation scene.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Online.Platform;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>One hit of the name search.</summary>
public sealed class ParticipantEntry : Component
{
    private FBParticipant? _participant;

    public TextMesh text { get; set; } = null!;
    public BoxCollider collider { get; set; } = null!;

    public FBParticipant? participant
    {
        get => _participant;
        set
        {
            // The setter writes straight into text, so text has to be assigned before a
            // participant is, even when the value is null.
            _participant = value;
            text.text = Helper.RemoveWeirdCharacters(value?.displayName) ?? "";
        }
    }
}

/// <summary>
/// "ParticipantSelection": whom to put into a seat, from the people met before or by the beginning of a
/// name (at least two characters; up to 50 hits; a complete two-letter answer serves longer inputs).
/// </summary>
public sealed class ParticipantSelectionScene : ShellScreen
{
    /// <summary>
    /// Serves as the limit of a server query and as the test for completeness: an answer with fewer
    /// entries than this cannot have been cut off.
    /// </summary>
    public const int kMaxRetrievedItems = 50;
    /// <summary>
    /// Counted in text elements of the raw input; the search key made from that input has its own
    /// length check.
    /// </summary>
    public const int kMinCharsToEnter = 2;

    private readonly List<ParticipantEntry> _hits = new();
    private FBParticipant? _playerToInvite;

    public ScrollList scrollableArea { get; set; } = null!;
    public GameObject hitList { get; set; } = null!;
    public TextMesh notFoundLabel { get; set; } = null!;
    public TextMesh playerToInviteText { get; set; } = null!;
    public TextMesh[] previousParticipantsTexts { get; } = new TextMesh[8];
    public GameObject previousParticipantObjects { get; set; } = null!;
    public BusyIndicator busyIndicator { get; set; } = null!;
    public JumpButton backButton { get; set; } = null!;
    public JumpButton continueButton { get; set; } = null!;
    public Keyboard keyboard { get; set; } = null!;
    public BoxCollider inputField { get; set; } = null!;

    public List<FBParticipant> previousParticipants { get; private set; } = new();
    /// <summary>
    /// Maps a two-character key to its complete answer. Cut-off and failed answers stay out,
    /// because longer inputs are filtered from these lists without asking the server.
    /// </summary>
    public Dictionary<string, List<FBParticipant>> foundParticipantsCache { get; } = new(StringComparer.Ordinal);
    public IReadOnlyList<ParticipantEntry> hits => _hits;

    /// <summary>Queries sent to the server (tests).</summary>
    public int queries { get; private set; }

    public override string sceneName => OnlineScenes.kParticipantSelection;

    /// <summary>
    /// Holds the choice and keeps the input field and the continue button in step with it. Setting
    /// null empties the field and disables the button, so it also serves as the reset.
    /// </summary>
    public FBParticipant? playerToInvite
    {
        get => _playerToInvite;
        set
        {
            _playerToInvite = value;
            playerToInviteText.text = Helper.RemoveWeirdCharacters(value?.displayName) ?? "";
            playerToInviteText.color = kCoffee;
            // Compares by id with the whole seat array, the seat being filled included; OfType
            // skips empty seats and entries of other types. Someone already seated is still shown
            // as the choice, but the button stays disabled.
            bool taken = value is not null && (info.fbParticipants ?? []).OfType<FBParticipant>().Any(p => p.id == value.id);
            continueButton.enableButton(value is not null && !taken);
        }
    }

    public override void start()
    {
        keyboard.doneDelegate = onKeyboardDone;
        keyboard.inputDelegate = onKeyboardInput;
        keyboard.maxLength = 24;
        hitList.setActive(false);
        notFoundLabel.gameObject.setActive(false);
        playerToInviteText.text = "";
        previousParticipants = OnlineSession.platform?.previousParticipants() ?? new();
        if (previousParticipants.Count > 0)
            Log.info("Read previous participant list " + string.Join(",", previousParticipants));
        // Eight matches the labels made in Build. Labels without a person are hidden; people
        // beyond the eighth stay in the list without a label.
        for (int i = 0; i < 8; i++)
        {
            bool has = i < previousParticipants.Count;
            previousParticipantsTexts[i].gameObject.setActive(has);
            if (has)
                previousParticipantsTexts[i].text = Helper.RemoveWeirdCharacters(previousParticipants[i].displayName) ?? "";
        }
        scrollableArea.tapped += onTouchUp;
        // The hit list takes taps while the keyboard is open, the reverse of the condition update
        // uses for the earlier names, so one tap does not serve both.
        scrollableArea.blocked = () => !keyboard.isOpen;
        // Comes last to bring the field and the continue button into their empty state through the
        // setter.
        playerToInvite = null;
    }

    public override void update()
    {
        if (!keyboard.isOpen && ModalAlert.In(world) is null && input.pointerUp && !transitions.isTransitioning)
        {
            var p = input.pointerWorldPosition;
            var w = new Vector2(p.X, p.Y);
            if (inputField.containsWorldPoint(w))
                openKeyboard();
            else
            {
                for (int i = 0; i < previousParticipants.Count && i < 8; i++)
                {
                    if (previousParticipantsTexts[i].getComponent<BoxCollider>() is { } c && c.containsWorldPoint(w))
                        playerToInvite = previousParticipants[i];
                }
            }
        }
        // With the keyboard open, back ends the text entry; the return skips base.update for this
        // frame.
        if (keyboard.isOpen && input.backReleased)
        {
            onKeyboardDone(keyboard.input);
            return;
        }
        base.update();
    }

    public void openKeyboard()
    {
        hitList.setActive(true);
        previousParticipantObjects.setActive(false);
        backButton.gameObject.setActive(false);
        continueButton.gameObject.setActive(false);
        playerToInvite = null;
        clearHits();
        keyboard.open(true);
        // An empty input takes the short-text branch: it draws the cursor in silver, hides the
        // not-found note and leaves the keyboard unlocked.
        onKeyboardInput("");
    }

    public void onKeyboardInput(string text)
    {
        // Locked until the answer is shown, so that a second search cannot start and overtake the
        // first. Each way out of this method has to unlock again.
        keyboard.lockInput(true);
        playerToInviteText.text = text + "<color=#47291a>_</color>";
        playerToInviteText.color = ListTapEntry.kSilver;
        // Counts what a reader sees as characters: an "e" followed by a combining accent is two
        // chars but one element, so it is still too short to search.
        if (new System.Globalization.StringInfo(text).LengthInTextElements < kMinCharsToEnter)
        {
            notFoundLabel.gameObject.setActive(false);
            clearHits();
            keyboard.lockInput(false);
            return;
        }
        string key = Helper.IndexString(text);
        // The key can be shorter than the typed text, and getFBParticipants cuts its first two
        // characters, which would throw on a shorter one. The rows already shown stay.
        if (key.Length <= 1)
        {
            keyboard.lockInput(false);
            return;
        }
        getFBParticipants(key, list =>
        {
            showNameHits(list);
            keyboard.lockInput(false);
        });
    }

    /// <summary>
    /// Needs a key of at least two characters. onFinish runs at once when signed out or when the
    /// cache answers, and from the main thread's queue after a server query. A null list means
    /// there is no answer, which showNameHits displays like an empty one.
    /// </summary>
    public async void getFBParticipants(string key, Action<List<FBParticipant>?> onFinish)
    {
        if (OnlineSession.platform is not { isAuthenticated: true } online)
        {
            onFinish(null);
            return;
        }
        string prefix = key[..2];
        if (foundParticipantsCache.TryGetValue(prefix, out var cached))
        {
            if (key.Length == 2)
            {
                onFinish(cached);
                return;
            }
            Log.info("Delivering cache subset");
            // If "an" was stored with 12 people, "ann" is answered by filtering those 12. A person
            // without a normalized name drops out here.
            onFinish([.. cached.Where(p => (p.displayNameNormalized ?? "").StartsWith(key, StringComparison.Ordinal))]);
            return;
        }
        busyIndicator.startIndicator();
        queries++;
        var found = await online.findUsers(key, kMaxRetrievedItems);
        busyIndicator.stopIndicator();
        // The cache and the scene objects are touched on the world's main thread, wherever the
        // awaited query resumes.
        world.mainThread.enqueue(() =>
        {
            // An empty answer is stored too, so longer inputs with that beginning need no query.
            // With 50 hits for "an" nothing is stored, and "ann" asks the server itself.
            if (found is not null && key.Length == 2 && found.Count < kMaxRetrievedItems)
                foundParticipantsCache[key] = found;
            onFinish(found);
        });
    }

    private void clearHits()
    {
        foreach (var h in _hits)
        {
            h.participant = null;
            GameObject.Destroy(h.gameObject);
        }
        _hits.Clear();
        scrollableArea.contentLength = 0;
        scrollableArea.scrollToTop();
    }

    public void showNameHits(List<FBParticipant>? list)
    {
        // The answer may arrive after the screen has been destroyed; its labels must not be
        // touched then.
        if (gameObject is null || notFoundLabel.gameObject.isDestroyed)
            return;
        clearHits();
        // y is the top edge of the next row and runs downward by h. Three hits end at -3.9, which
        // gives a content length of 4.0.
        float y = 0f, h = 1.3f;
        if (list is { Count: > 0 })
        {
            notFoundLabel.gameObject.setActive(false);
            foreach (var p in list)
            {
                var go = Node(world, "ParticipantEntry", scrollableArea.content.transform, new Vector3(0, y, -0.05f));
                var e = go.addComponent<ParticipantEntry>();
                Sliced(world, "Back", "listEntry", go.transform, new Vector3(0, -h / 2f, 0), new Vector2(scrollableArea.clip.size.X - 0.4f, h - 0.1f), SortingLayers.kSprites, 6);
                e.text = Text(world, "Name", go.transform, new Vector3(-scrollableArea.clip.size.X / 2f + 0.6f, -h / 2f, -0.01f), 42, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8, Fonts.kSansBold);
                e.collider = go.addComponent<BoxCollider>();
                e.collider.size = new Vector2(scrollableArea.clip.size.X - 0.4f, h - 0.1f);
                e.collider.center = new Vector2(0, -h / 2f);
                // Assigned after text, which the setter fills.
                e.participant = p;
                _hits.Add(e);
                y -= h;
            }
        }
        else
        {
            notFoundLabel.gameObject.setActive(true);
        }
        scrollableArea.contentLength = MathF.Abs(y) + 0.1f;
        scrollableArea.scrollToTop();
    }

    public void onTouchUp(Vector2 screenPos)
    {
        foreach (var e in _hits.ToArray())
        {
            if (scrollableArea.hits(e.collider, screenPos) && e.participant is { } p)
            {
                closeKeyboard();
                playerToInvite = p;
                return;
            }
        }
    }

    /// <summary>
    /// Undoes the visibility changes of openKeyboard but leaves the choice and the rows alone;
    /// callers set playerToInvite themselves.
    /// </summary>
    private void closeKeyboard()
    {
        hitList.setActive(false);
        notFoundLabel.gameObject.setActive(false);
        previousParticipantObjects.setActive(true);
        backButton.gameObject.setActive(true);
        continueButton.gameObject.setActive(true);
        keyboard.close(true);
    }

    /// <summary>
    /// Finishing without tapping a row discards the typed text: a name counts as chosen when it
    /// comes from a person in a list.
    /// </summary>
    public void onKeyboardDone(string text)
    {
        closeKeyboard();
        playerToInvite = null;
    }

    public void onContinue()
    {
        // Works on a copy, so the array in the scene record stays as it was. Without one, at least
        // two seats are made: guestIndex 0 gives 2, guestIndex 3 gives 4.
        var seats = info.fbParticipants is { } a ? (object[])a.Clone() : new object[Math.Max(2, info.guestIndex + 1)];
        if (info.guestIndex >= 0 && info.guestIndex < seats.Length)
            seats[info.guestIndex] = playerToInvite!;
        go(OnlineScenes.kInviteParticipants, new SceneInfo { fbParticipants = seats });
    }

    public override void onBack() => go(OnlineScenes.kInviteParticipants, new SceneInfo { fbParticipants = info.fbParticipants });

    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "ParticipantSelection", null, Vector3.Zero);
        var screen = root.addComponent<ParticipantSelectionScene>();
        float top = ShellScenes.Top(world), bottom = ShellScenes.Bottom(world);
        ShellScenes.Title(world, root.transform, Language.Text("invite"), top - 1.6f);
        // Over the window art: dark, as text on the pale sky reads best.
        Text(world, "FieldLabel", root.transform, new Vector3(-6.2f, top - 3.9f, -0.1f), 40, kCoffee, TextAnchor.MiddleRight, SortingLayers.kSprites, 8, Fonts.kSansBold)
            .text = Language.Text("playerToInvite");
        var field = Sliced(world, "InputField", "inputField", root.transform, new Vector3(0.3f, top - 3.9f, -0.1f), new Vector2(12f, 1.6f), SortingLayers.kSprites, 6);
        screen.inputField = Collider(field.gameObject, new Vector2(12f, 1.6f));
        screen.playerToInviteText = Text(world, "PlayerToInvite", root.transform, new Vector3(-5.5f, top - 3.9f, -0.15f), 50, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 8, Fonts.kSansBold);
        screen.playerToInviteText.richText = true;

        // The names and the hits lie on a wooden panel, not on the window art.
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, top - 9.1f, -0.05f), new Vector2(20f, 8.2f), SortingLayers.kSprites, 2);
        var prev = Node(world, "PreviousParticipants", root.transform, new Vector3(0, top - 6f, -0.1f));
        screen.previousParticipantObjects = prev;
        Text(world, "Headline", prev.transform, new Vector3(0, 0, -0.01f), 44, kGold, TextAnchor.MiddleCenter, SortingLayers.kSprites, 8, Fonts.kSansBold)
            .text = Language.Text("previousParticipants");
        for (int i = 0; i < 8; i++)
        {
            // Two columns, filled row by row: i = 5 lands in the right column at y = -1.5 - 2 *
            // 1.5 = -4.5, as i / 2 is an integer division.
            var t = Text(world, "Previous" + i, prev.transform, new Vector3((i % 2 == 0 ? -4.6f : 4.6f), -1.5f - (i / 2) * 1.5f, -0.01f), 42, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 8);
            Sliced(world, "Back", "listEntry", t.transform, new Vector3(0, 0, 0.01f), new Vector2(8.6f, 1.3f), SortingLayers.kSprites, 6);
            // update finds the tapped name through this collider; a label without one is passed
            // over.
            Collider(t.gameObject, new Vector2(8.6f, 1.3f));
            screen.previousParticipantsTexts[i] = t;
        }

        var listNode = Node(world, "HitList", root.transform, new Vector3(0, top - 8.9f, -0.1f));
        screen.hitList = listNode;
        float listH = 6.6f;
        var area = Node(world, "ScrollArea", listNode.transform, Vector3.Zero);
        var clip = area.addComponent<ClipRegion>();
        clip.size = new Vector2(13f, listH);
        var list = area.addComponent<ScrollList>();
        list.clip = clip;
        // Starts half the list height above the centre, because showNameHits lays its rows
        // downward from zero.
        list.content = Node(world, "Content", area.transform, new Vector3(0, listH / 2f, 0));
        screen.scrollableArea = list;
        screen.notFoundLabel = Text(world, "NotFound", listNode.transform, new Vector3(0, 1.5f, -0.1f), 44, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 8);
        screen.notFoundLabel.text = Language.Text("nobodyFound");

        screen.keyboard = Keyboard.Create(world, root.transform, new Vector3(0, bottom + 2.9f, -1f), 1.05f);
        screen.keyboard.gameObject.setActive(false);
        screen.continueButton = ShellScenes.Wide(world, "Continue", Language.Text("continueNav"), root.transform,
            new Vector3(ShellScenes.Right(world) - 4.2f, bottom + 1.5f, -0.2f), screen.onContinue, 6.5f, 1.6f, green: true);
        screen.defaultButton = screen.continueButton;
        screen.backButton = ShellScenes.Back(world, root.transform, screen.onBack);
        screen.busyIndicator = BusyIndicator.Create(world, root.transform, new Vector3(0, 0, -0.5f));
    }
}
