using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>The screens around the game: their names, their registration, and the parts they share.</summary>
public static class ShellScenes
{
    public const string kMain = "Main";
    public const string kGameSelection = "GameSelection";
    public const string kGuestSelection = "GuestSelection";
    public const string kPlayerSelection = "PlayerSelection";
    public const string kRules = "Rules";
    public const string kTutorial = "Tutorial";
    public const string kWinnerParadeClassic = "WinnerParadeClassic";
    public const string kWinnerParade = "WinnerParade";
    public const string kLeaderboards = "Leaderboards";
    public const string kSettings = "Settings";
    public const string kMore = "More";
    public const string kOnlineSelection = "OnlineSelection";

    /// <summary>Registers every screen of the shell, and the keyboard focus and transition manager that serve them.</summary>
    public static void Register(World world)
    {
        world.scenes.register(kMain, MainScene.Build);
        world.scenes.register(kGameSelection, GameSelectionScene.Build);
        world.scenes.register(kGuestSelection, GuestSelectionScene.Build);
        world.scenes.register(kPlayerSelection, PlayerSelectionScene.Build);
        world.scenes.register(kWinnerParadeClassic, WinnerParadeClassicScene.Build);
        world.scenes.register(kWinnerParade, WinnerParadeScene.Build);
        world.scenes.register(kLeaderboards, LeaderboardScene.Build);
        Online.OnlineScenes.Register(world);
        Screens.SettingsScene.Register(world);
        Screens.RulesScene.Register(world);
        Screens.CreditsScene.Register(world);
        Screens.MoreScene.Register(world);
        world.makeCurrent();
        Screens.SettingsScene.resetHintsHook = () => Display.Hint.ResetHints();
        _ = TransitionManager.In(world);
        KeyboardFocus.Ensure(world);
    }

    /// <summary>The start: the main menu, faded in.</summary>
    public static void Start(World world)
    {
        world.makeCurrent();
        TransitionManager.In(world).loadScene(kMain, TransitionManager.DEFAULT_FADE_TIME, null, noFade: true);
    }

    /// <summary>What every screen starts with: managers, an upright camera, the background picture.</summary>
    public static void Prepare(World world, string background = "backgroundMain")
    {
        world.makeCurrent();
        ClassicScene.RegisterTemplates(world);
        AudioManager.Ensure(world);
        ParticleManager.Ensure(world);
        SceneContext.Begin(world);
        KeyboardFocus.Ensure(world);
        world.mainCamera.transform.localEulerAngles = Vector3.Zero;
        var cam = world.mainCamera;
        var bg = Sprite(world, "Background", background, null, Vector3.Zero, SortingLayers.kBackground);
        float k = MathF.Max(cam.viewWidth / bg.sprite!.size.X, cam.viewHeight / bg.sprite.size.Y);
        bg.transform.localScale = new Vector3(k * 1.02f, k * 1.02f, 1);
    }

    public static TextMesh Title(World world, Transform? parent, string text, float y)
    {
        // On a wooden sign, as the side screens' titles, so the lamps and the wall never cross the letters.
        Sliced(world, "TitleSign", "panelWood", parent, new Vector3(0, y, -0.15f), new Vector2(13f, 2.1f), SortingLayers.kSprites, 3);
        var t = Text(world, "Title", parent, new Vector3(0, y, -0.2f), 80, kGold, TextAnchor.MiddleCenter, SortingLayers.kSprites, 5, Fonts.kDisplay);
        t.maxWidth = 12.4f;
        t.text = text;
        return t;
    }

    /// <summary>A wide labelled button.</summary>
    public static JumpButton Wide(World world, string name, string label, Transform? parent, Vector3 pos, Action onClick, float width = 6f, float height = 1.5f, bool green = false)
    {
        var b = Button(world, name, "", parent, pos, onClick, SortingLayers.kSprites, 20, 1f, label, new Vector2(width, height));
        if (green)
        {
            b.upStateGO!.getComponent<SpriteRenderer>()!.spriteName = "buttonGreen-up";
            b.downStateGO!.getComponent<SpriteRenderer>()!.spriteName = "buttonGreen-down";
            b.labelText!.color = kCream;
        }
        else
        {
            b.labelText!.color = kCream;
        }
        return b;
    }

    /// <summary>The round back button at the lower left corner.</summary>
    public static JumpButton Back(World world, Transform? parent, Action onClick)
    {
        var cam = world.mainCamera;
        return Button(world, "Back", "back", parent, new Vector3(-cam.viewWidth / 2f + 1.5f, -cam.viewHeight / 2f + 1.5f, -0.2f), onClick, SortingLayers.kSprites, 20, 0.9f);
    }

    /// <summary>Screen edges in world units.</summary>
    public static float Left(World world) => -world.mainCamera.viewWidth / 2f;

    public static float Right(World world) => world.mainCamera.viewWidth / 2f;

    public static float Top(World world) => world.mainCamera.viewHeight / 2f;

    public static float Bottom(World world) => -world.mainCamera.viewHeight / 2f;

    /// <summary>A scene that exists opens; one not built yet leaves its button present but disabled.</summary>
    public static void EnableFor(World world, JumpButton button, string scene) => button.enableButton(world.scenes.has(scene));

    /// <summary>Whether the rules screen comes before this game.</summary>
    public static bool RulesFirst(World world, GameManager gm, string nextScene, bool suppress) =>
        !suppress && world.scenes.has(kRules) && gm.settingsStore.getInt("SuppressRules" + nextScene) == 0;

    /// <summary>The game, through the rules screen unless they are suppressed.</summary>
    public static void GoToGame(World world, GameManager gm, string nextScene, bool suppressRules, string previousScene)
    {
        if (RulesFirst(world, gm, nextScene, suppressRules))
            TransitionManager.In(world).loadScene(kRules, TransitionManager.DEFAULT_FADE_TIME, new SceneInfo { nextScene = nextScene, previousScene = previousScene });
        else
            TransitionManager.In(world).loadScene(nextScene);
    }

    /// <summary>The text of a skill ("Low", "Medium", "High").</summary>
    public static string SkillText(Model.PlayerSkill skill) => Language.Text("skill_" + ((int)skill).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
