/*
 * Builds the full list of text keys once, when the class is first used, and offers it through All.
 * The numbered families are generated by loops that spell out their gaps and suffixes, and the
 * single keys are appended last. The loops yield 235 keys: 130 names, 24 country texts, 25
 * credits, 24 hints and 32 tutorial texts. Changing a range or an exception changes which keys are
 * expected, so it has to go together with the texts themselves.
 */
namespace Trevanto.Assets.Tests;

/// <summary>The text keys of the game: the numbered families and the single keys.</summary>
public static class TextKeys
{
    /// <summary>
    /// Must stay above All: static initialisers run in textual order, and build() would otherwise
    /// find this array still null and throw.
    /// </summary>
    private static readonly string[] _singles =
    [
        "activeMatches", "again", "AppRatingCancel", "AppRatingLater", "AppRatingNow", "AppRatingQuestion",
        "AppRatingTitle", "askCancelMatch", "askDeclineInvitation", "askLeaveGame", "back", "backToMainMenu", "cancel",
        "classicGameButton", "continueNav", "continueSavedGame", "countryViolated1", "countryViolated2",
        "countryViolated3", "creditsButton", "creditsCopyright1", "creditsCopyright2", "creditsCopyright3", "date1Day",
        "date1Hour", "date1Minute", "date1Month", "date1Week", "dateDays", "dateHours", "dateMinutes", "dateMonths",
        "dateNow", "dateWeeks", "dateYesterday", "defaultEntry", "dontShowRules", "drawTableCard", "enterMessage",
        "facebookFanpage", "finishedMatches", "finishedMove", "followTwitter", "gamecenterPlayer", "gamecirclesPlayer",
        "gameEndedPrematurely", "gameEndedPrematurelyExt", "gameIndexButton", "genderCountViolatedFemale",
        "genderCountViolatedMale", "googlePlayer", "invitationReceived", "invitationReceivedMessage", "invite",
        "invitePlayers", "jokerInSecondMove", "languageName", "leaderboardButton", "logoDorunURL", "logoPelrinURL",
        "logoTasvikURL", "logoVexURL", "lostGame", "matchEnded", "matchEndedMessage", "matchStatusAutomatching",
        "matchStatusCancelled", "matchStatusDeleted", "matchStatusEnded", "matchStatusExpired", "matchStatusInvalid",
        "matchStatusInvited", "matchStatusTheirMove", "matchStatusUpdating", "matchStatusYourMove", "moreButton",
        "newsAndFAQ", "newsAndFAQURLAndroid", "newsAndFAQURLiOS", "newsAndFAQURLSteam", "newTableNotPossible", "no",
        "nobodyFound", "NoEntries", "noInternetConnection", "noJokerReplacement", "noRematchPossible",
        "noSecondGuestAvailable", "notifyInvitation", "notifyInvitationTitle", "notifyMatchEnded",
        "notifyReminderTitle", "notifyYourTurn", "notLoggedOn", "noValidSecondGuest", "ok", "onlineGameButton", "oops",
        "optionsMoveSpeed", "optionsMusic", "optionsResetHints", "optionsSoundFX", "optionsVoice", "pendingInvitations",
        "playedAlreadyOneCard", "playerName", "playerToInvite", "previousParticipants", "quickMatch", "quit",
        "randomSelection", "rateInAmazonStore", "rateInAppStore", "rateInPlayStore", "rateInSamsungStore",
        "rateOnSteam", "resume", "rulesClassicGame", "rulesOnlineGame", "rulesSolitairyGame", "rulesTimeGame",
        "sceneGameSelection", "scenePlayerSelection", "sceneSettings", "sceneWinnerParade", "scoreLabel", "seatUsed",
        "selectComputer", "selectHuman", "selectPreferredPlayer", "settingsButton", "shareMessage", "signIn",
        "signInFailed", "signInGoogle", "signOut", "signOutGoogle", "skill_0", "skill_1", "skill_2",
        "solitaireGameButton", "startButton", "statisticsText", "statisticsTextOnline", "steamPlayer", "strategyGuide",
        "strategyGuideURLAndroid", "strategyGuideURLiOS", "strategyGuideURLSteam", "supportEmailAddress", "supportMail",
        "supportRequest", "timeGameButton", "TrBoardgame", "tutorialButton", "tutorialDone", "tutorialFirst",
        "tutorialQuit", "useAvatar", "waitingForPlayer", "wonGame", "yes", "yourTurn", "yourTurnMessage"
    ];

    /// <summary>
    /// Filled once by the initialiser; later reads return the same list.
    /// </summary>
    public static IReadOnlyList<string> All { get; } = build();

    private static List<string> build()
    {
        var keys = new List<string>();
        foreach (var gender in new[] { "Male", "Female" })
        {
            // Countries count from 1 and names from 0, so the keys run from nameMale1_0 to
            // nameFemale13_4: 2 × 13 × 5 = 130.
            for (int country = 1; country <= 13; country++)
            {
                for (int i = 0; i < 5; i++)
                    keys.Add($"name{gender}{country}_{i}");
            }
        }
        // Starts at 2, so there is no countryFrom1 or countryTable1.
        for (int country = 2; country <= 13; country++)
        {
            keys.Add("countryFrom" + country);
            keys.Add("countryTable" + country);
        }
        // Both ends are included and the number is not padded: credits0 to credits24.
        for (int i = 0; i <= 24; i++)
            keys.Add("credits" + i);
        for (int i = 1; i <= 23; i++)
        {
            // Number 14 is left out, which gives 22 keys; the two-digit format makes the first one
            // hint01, not hint1.
            if (i != 14)
                keys.Add($"hint{i:00}");
        }
        // These two come in addition to the plain hint12 and hint17 added by the loop.
        keys.Add("hint12_GC");
        keys.Add("hint17_large");
        // Of the 30 numbers, 10 has no key and 9 has four, so the loop adds 28 + 4 = 32 keys.
        for (int i = 0; i <= 29; i++)
        {
            if (i == 10)
                continue;
            if (i == 9)
                keys.AddRange(["tut09_0", "tut09_1", "tut09_2", "tut09_3"]);
            else if (i is 1 or 12 or 17 or 23)
                keys.Add($"tut{i:00}_large");
            else
                keys.Add($"tut{i:00}");
        }
        keys.AddRange(_singles);
        return keys;
    }
}
