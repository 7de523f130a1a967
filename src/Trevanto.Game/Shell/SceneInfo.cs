/*
 * Carries state from one screen to the next. TransitionManager stores the record given to
 * loadScene, or a fresh one if none is given, and ShellScreen picks it up in awake. When the
 * window size changes, the screen reloads itself with a copy, so what it was opened with survives.
 */
using Trevanto.Formats.SavedGames;
using Trevanto.Model;

namespace Trevanto.Game.Shell;

/// <summary>What one screen hands to the next; made new for each transition.</summary>
public sealed class SceneInfo
{
    public bool isSceneUndone;
    public bool forceState;
    /// <summary>
    /// Starts at -1, so an unset count differs from a real 0.
    /// </summary>
    public int undoCount = -1;
    public int helpCount = -1;
    /// <summary>
    /// GoToGame puts the game's scene here when it opens the rules screen first.
    /// </summary>
    public string? nextScene;
    public string? previousScene;
    public bool hideOnlinePlayer;
    public bool firstHumanPlayer;
    public bool gameWon;
    public int guestIndex = -1;
    public bool onlineGuestSelection;
    public bool suppressRules;
    public bool singlePlayerSelection;
    public int numberOfOtherRelevantMatches = -1;
    public int numberOfRunningMatches = -1;
    public GameState? gameState;
    public int tutorialStep;
    /// <summary>
    /// Set by ShellScreen.windowSizeChanged after copying, which marks a rebuild.
    /// </summary>
    public bool resizing;
    public object[]? fbParticipants;
    public TrGuest? selectedGuest;

    /// <summary>The guests other seats hold (the player selection offers them as taken).</summary>
    public List<(CountryType country, GenderType gender)>? takenGuests;
    public Formats.Online.TurnBasedGameState? turnBasedGameState;

    public SceneInfo()
    {
    }

    /// <summary>A copy of every field but <see cref="resizing"/>, which starts false.</summary>
    public SceneInfo(SceneInfo other)
    {
        // Copied by hand: a new field missing here falls back to its default after a resize.
        isSceneUndone = other.isSceneUndone;
        forceState = other.forceState;
        undoCount = other.undoCount;
        helpCount = other.helpCount;
        nextScene = other.nextScene;
        previousScene = other.previousScene;
        hideOnlinePlayer = other.hideOnlinePlayer;
        firstHumanPlayer = other.firstHumanPlayer;
        gameWon = other.gameWon;
        guestIndex = other.guestIndex;
        onlineGuestSelection = other.onlineGuestSelection;
        suppressRules = other.suppressRules;
        singlePlayerSelection = other.singlePlayerSelection;
        numberOfOtherRelevantMatches = other.numberOfOtherRelevantMatches;
        numberOfRunningMatches = other.numberOfRunningMatches;
        gameState = other.gameState;
        tutorialStep = other.tutorialStep;
        fbParticipants = other.fbParticipants;
        selectedGuest = other.selectedGuest;
        // Copies only the reference, so adding to the list through one record shows in both.
        takenGuests = other.takenGuests;
        turnBasedGameState = other.turnBasedGameState;
    }
}
