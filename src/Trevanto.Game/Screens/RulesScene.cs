using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Screens;

/// <summary>
/// The scene "Rules": the rules of the mode about to start, a box to skip them next time, and
/// "continue" into the mode.
/// </summary>
public sealed class RulesScene : Component
{
    public const string kName = "Rules";
    public const string kOnlineSelection = "OnlineSelection";

    /// <summary>The mode scenes that show rules first, each with its own suppress flag.</summary>
    public static IReadOnlyList<string> ModeScenes { get; } = ["ClassicGame", "TimeGame", "SolitairyGame", kOnlineSelection];

    private bool _left;

    private static readonly WorldLocal<string> _pendingNextScene = new();

    /// <summary>The scene entered after the rules (set by <see cref="Enter"/>; the app may read it from its scene record).</summary>
    public static string? pendingNextScene { get => _pendingNextScene.current; set => _pendingNextScene.current = value; }

    public string nextScene { get; private set; } = "ClassicGame";

    public bool suppress { get; private set; }

    public SpriteRenderer? checkbox { get; private set; }

    public TextMesh? rulesText { get; private set; }

    public SpriteRenderer? deko { get; private set; }

    public static void Register(World world) => world.scenes.register(kName, Build);

    public static string SuppressKey(string scene) => "SuppressRules" + scene;

    /// <summary>Whether entering the scene shows its rules first (its flag is not set).</summary>
    public static bool ShouldShowRules(IPreferenceStore store, string scene) =>
        !ModeScenes.Contains(scene) || store.getInt(SuppressKey(scene)) == 0;

    /// <summary>Sets every rules flag back to "show".</summary>
    public static void ResetRules(IPreferenceStore store)
    {
        foreach (var s in ModeScenes)
            store.setInt(SuppressKey(s), 0);
        store.save();
    }

    /// <summary>Enters a mode: through its rules, or straight when they are suppressed. The scene loaded.</summary>
    public static string Enter(World world, string modeScene)
    {
        var store = SceneContext.Of(world).manager?.settingsStore;
        if (store is not null && !ShouldShowRules(store, modeScene))
        {
            ScreenNavigation.Load(world, modeScene);
            return modeScene;
        }
        pendingNextScene = modeScene;
        ScreenNavigation.Load(world, kName);
        return kName;
    }

    /// <summary>The text key of a mode's rules.</summary>
    public static string RulesKey(string scene) => scene == kOnlineSelection ? "rulesOnlineGame" : "rules" + scene;

    /// <summary>The title key of a mode.</summary>
    public static string TitleKey(string scene) => scene switch
    {
        "TimeGame" => "timeGameButton",
        "SolitairyGame" => "solitaireGameButton",
        kOnlineSelection => "onlineGameButton",
        _ => "classicGameButton",
    };

    /// <summary>The decoration of a mode, or null to keep the default.</summary>
    public static string? DekoSprite(string scene) => scene switch
    {
        "TimeGame" => "avatarTimegame",
        "SolitairyGame" => "avatarSolitaire",
        "ClassicGame" => "avatarClassic",
        kOnlineSelection => "cake",
        _ => null,
    };

    public override void start()
    {
        suppress = false;
        showBox();
    }

    public void switchAction()
    {
        suppress = !suppress;
        showBox();
    }

    private void showBox()
    {
        if (checkbox is not null)
            checkbox.spriteName = suppress ? "checkboxOn" : "checkboxOff";
    }

    public void onContinue()
    {
        if (_left)
            return;
        _left = true;
        if (SceneContext.Of(world).manager is { } gm && ModeScenes.Contains(nextScene))
        {
            gm.settingsStore.setInt(SuppressKey(nextScene), suppress ? 1 : 0);
            gm.settingsStore.save();
        }
        Log.info("Rules read, entering " + nextScene);
        ScreenNavigation.Load(world, nextScene);
    }

    public void onBack()
    {
        if (_left)
            return;
        _left = true;
        ScreenNavigation.Back(world);
    }

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        var root = Node(world, "RulesScene", null, Vector3.Zero);
        var scene = root.addComponent<RulesScene>();
        // The mode comes from Enter, or from the scene record the shell handed in.
        scene.nextScene = pendingNextScene ?? Shell.TransitionManager.In(world).sceneInfo.nextScene ?? "ClassicGame";
        pendingNextScene = null;
        ScreenKit.Title(world, TitleKey(scene.nextScene));

        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(1.6f, -0.4f, -0.1f), new Vector2(19.6f, 14.6f), SortingLayers.kSprites, 2);
        // The mode's icon in the panel's upper left corner, above the text.
        scene.deko = Sprite(world, "Deko", DekoSprite(scene.nextScene) ?? "avatarClassic", root.transform,
            new Vector3(-6.2f, 5.2f, -0.2f), SortingLayers.kSprites, 4, 1.0f);
        var text = Text(world, "RulesText", root.transform, new Vector3(1.6f, 0.2f, -0.2f), 48, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 5);
        text.alignment = TextAlignment.Left;
        text.maxWidth = 17.6f;
        text.lineSpacing = 1.2f;
        LocalizedText.Attach(text, RulesKey(scene.nextScene));
        scene.rulesText = text;

        var box = Node(world, "DontShow", root.transform, new Vector3(-7.0f, -6.3f, -0.2f));
        var sprite = Sprite(world, "Box", "checkboxOff", box.transform, Vector3.Zero, SortingLayers.kSprites, 10, 0.8f);
        // The label toggles the box too.
        Collider(box, new Vector2(10f, 1.3f)).center = new Vector2(4.4f, 0);
        var hit = box.addComponent<SpriteRenderer>();
        hit.sortingOrder = 11;
        var toggle = box.addComponent<JumpButton>();
        toggle.upStateGO = sprite.gameObject;
        toggle.jump = false;
        toggle.clicked += _ => scene.switchAction();
        var boxLabel = Text(world, "Label", box.transform, new Vector3(0.8f, 0, -0.01f), 40, kCream, TextAnchor.MiddleLeft, SortingLayers.kSprites, 10);
        boxLabel.maxWidth = 8.6f;
        LocalizedText.Attach(boxLabel, "dontShowRules");
        scene.checkbox = sprite;

        var next = ScreenKit.WideButton(world, "Continue", "continueNav", root.transform, new Vector3(7.0f, -6.3f, -0.2f), new Vector2(6.4f, 1.5f), scene.onContinue);
        ScreenKit.DefaultButton(world, next);
        ScreenKit.BackButton(world, scene.onBack);
    }
}
