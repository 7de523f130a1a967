/*
 * Registers the builders of the online screens and leads the player from the online button to the
 * lobby. onOnlineGame checks the connection and signs in where needed, then hands over to
 * startOnlineGame, which chooses between character selection, rules and lobby. A flag kept per
 * world marks a press that is still being answered, so that further presses are ignored until the
 * road is clear or the alert about a failure is closed.
 */
using Trevanto.Engine.Core;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;

namespace Trevanto.Game.Online;

/// <summary>The online screens: their names, their registration, and the road to them from the mode choice.</summary>
public static class OnlineScenes
{
    public const string kInviteParticipants = "InviteParticipants";
    public const string kParticipantSelection = "ParticipantSelection";
    public const string kAchievements = "Achievements";
    /// <summary>
    /// Settings key read as an integer: any value but 0 skips the rules on the way to the lobby.
    /// </summary>
    public const string kSuppressRulesKey = "SuppressRulesOnlineSelection";

    private sealed class Starting
    {
        public bool value;
    }

    private static readonly WorldLocal<Starting> _starting = new();

    /// <summary>
    /// Makes the flag on first use, so reading onlineStarting before any press gives false.
    /// </summary>
    private static Starting startingIn(World world) => _starting.ensure(world, () => new Starting());

    /// <summary>A press of the online button is being answered in the current world.</summary>
    public static bool onlineStarting => World.current is { } w && startingIn(w).value;

    public static void Register(World world)
    {
        world.scenes.register(ShellScenes.kOnlineSelection, OnlineSelectionScene.Build);
        world.scenes.register(kInviteParticipants, InviteParticipantsScene.Build);
        world.scenes.register(kParticipantSelection, ParticipantSelectionScene.Build);
        world.scenes.register(kAchievements, AchievementsScene.Build);
    }

    /// <summary>The name the device account is made with: the last name typed for a one-player game, else a proposal.</summary>
    private static string accountName(GameManager gm)
    {
        // A name counts only if it was given explicitly and is not blank; three spaces, for
        // example, lead to "Player".
        var last = gm.lastSelectedSingleGuest;
        return last.isExplicitName && !string.IsNullOrWhiteSpace(last.name) ? last.name! : "Player";
    }

    /// <summary>The online button of the mode choice: server check, sign-in, then the online character, the rules or the lobby.</summary>
    public static async void onOnlineGame(GameManager gm)
    {
        var starting = startingIn(gm.world);
        if (starting.value)
            return;
        starting.value = true;
        var online = OnlineSession.platform;
        if (online is null || !await online.isOnline())
        {
            // The flag is released by closing the alert, not before, so the button stays dead
            // while the message is up. Without a platform the general "no connection" text is
            // used.
            ModalAlert.Tell(Language.Text(online?.unreachableKey ?? Trevanto.Online.Platform.OnlineManagerPlatform.kNoInternetConnection), () => starting.value = false);
            return;
        }
        if (!online.isMultiplayerAuthenticated)
        {
            bool ok;
            try
            {
                // Both must hold: the call reports success and the platform then counts as signed
                // in for multiplayer. An exception is treated like a refusal.
                ok = await online.authenticate(accountName(gm)) && online.isMultiplayerAuthenticated;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.Logging.Log.warning("Sign-in failed: " + e.Message);
                ok = false;
            }
            if (!ok)
            {
                ModalAlert.Tell(Language.Text("notLoggedOn"), () => starting.value = false);
                return;
            }
            // Reached only after a sign-in made here; a player who was already signed in skips it.
            online.startPush();
        }
        starting.value = false;
        startOnlineGame(gm);
    }

    public static void startOnlineGame(GameManager gm)
    {
        var t = TransitionManager.In(gm.world);
        // Without a chosen character the selection comes first. Its next scene is the lobby
        // itself, so this road does not pass through the rules.
        if (gm.onlineGuest.country == Model.CountryType.None)
        {
            t.loadScene(ShellScenes.kPlayerSelection, TransitionManager.DEFAULT_FADE_TIME, new SceneInfo
            {
                onlineGuestSelection = true,
                singlePlayerSelection = true,
                nextScene = ShellScenes.kOnlineSelection,
                previousScene = ShellScenes.kGameSelection,
            });
            return;
        }
        // The rules are also skipped where no such scene is registered, since loading it would
        // have no builder.
        if (gm.settingsStore.getInt(kSuppressRulesKey) != 0 || !t.world.scenes.has(ShellScenes.kRules))
            t.loadScene(ShellScenes.kOnlineSelection);
        else
            t.loadScene(ShellScenes.kRules, TransitionManager.DEFAULT_FADE_TIME, new SceneInfo { nextScene = ShellScenes.kOnlineSelection, previousScene = ShellScenes.kGameSelection });
    }
}
