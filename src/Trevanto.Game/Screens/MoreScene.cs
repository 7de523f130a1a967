/*
 * Lays out a menu screen of two button columns and carries out what its buttons ask for. Register
 * ties the scene name to Build, which creates the component first and then binds the buttons to
 * its methods. Six of the buttons open an address from the language tables through Links, the
 * support button composes a mail link, and credits and back change the scene. The two scene
 * changes share one flag, so only the first of them is carried out.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Screens;

/// <summary>
/// The scene "More": rating, strategy guide, news and questions, the social pages, the card game
/// on the table, support mail, credits, back. Every address comes from the language tables.
/// </summary>
public sealed class MoreScene : Component
{
    public const string kName = "More";

    /// <summary>
    /// Set by the first scene change and never cleared, so a second press while the screen is
    /// leaving starts no other change.
    /// </summary>
    private bool _left;

    private static readonly WorldLocal<Action> _removeBannerHook = new();

    /// <summary>Removes a notification banner when the screen goes (wired to the banner by the app).</summary>
    public static Action? removeBannerHook { get => _removeBannerHook.current; set => _removeBannerHook.current = value; }

    public JumpButton? rateButton { get; private set; }

    public static void Register(World world) => world.scenes.register(kName, Build);

    /// <summary>
    /// Refreshes the rate button's text once the scene starts; a missing button, label or
    /// LocalizedText is passed over.
    /// </summary>
    public override void start() => rateButton?.labelText?.gameObject.getComponent<LocalizedText>()?.refresh();

    public override void onDestroy()
    {
        // Goes through the world's tweens, not a list of this scene's own, so tweens started
        // elsewhere in that world are cancelled too.
        world.tweens.cancelAll();
        removeBannerHook?.Invoke();
    }

    /// <summary>
    /// The result is dropped here and in the link methods below, because Links already tells the
    /// player when an address is not opened.
    /// </summary>
    public void rateOnStore() => Links.OpenKey("storePageURL");

    public void strategyGuide() => Links.OpenKey("strategyGuideURLAndroid");

    public void newsAndFAQ() => Links.OpenKey("newsAndFAQURLAndroid");

    public void followTwitter() => Links.OpenKey("followUsURL");

    public void facebookFanpage() => Links.OpenKey("fanPageURL");

    public void realGame() => Links.OpenKey("cardGameURL");

    /// <summary>The support mail: to the project's address, with the version and system in the body.</summary>
    public static string SupportMailAddress(string version, string os) =>
        "mailto:" + Language.Text("supportEmailAddress")
        + "?subject=" + Uri.EscapeDataString(Language.Text("supportRequest"))
        + "&body=" + Uri.EscapeDataString("Version " + version + ", OS: " + os + "\n\n");

    public void emailSupport()
    {
        // Subject and body are escaped in the address, so an "&" or a line break in the system's
        // description cannot start another mail field: "OS: X" becomes "OS%3A%20X".
        var address = SupportMailAddress(BuildVersion.version, RuntimeInformation.OSDescription);
        Log.info("Launching support mail via " + address);
        Links.Open(address);
    }

    public void onCredits()
    {
        if (_left)
            return;
        _left = true;
        ScreenNavigation.Load(world, CreditsScene.kName);
    }

    public void onBackToLobby()
    {
        if (_left)
            return;
        _left = true;
        ScreenNavigation.Back(world);
    }

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        var root = Node(world, "MoreScene", null, Vector3.Zero);
        // Has to exist before the button lists, whose actions are bound to this instance.
        var scene = root.addComponent<MoreScene>();
        ScreenKit.Title(world, "moreButton");
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, -0.9f, -0.1f), new Vector2(22f, 15.4f), SortingLayers.kSprites, 2);
        var size = new Vector2(9.4f, 1.7f);
        (string name, string key, Action action)[] left =
        [
            ("Rate", "rateTrevanto", scene.rateOnStore),
            ("StrategyGuide", "strategyGuide", scene.strategyGuide),
            ("NewsAndFAQ", "newsAndFAQ", scene.newsAndFAQ),
            ("SupportMail", "supportMail", scene.emailSupport),
        ];
        (string name, string key, Action action)[] right =
        [
            ("Follow", "followTwitter", scene.followTwitter),
            ("FanPage", "facebookFanpage", scene.facebookFanpage),
            ("RealGame", "TrBoardgame", scene.realGame),
            ("Credits", "creditsButton", scene.onCredits),
        ];
        // Both lists need four entries, as one index serves both columns. The rows lie at 4.6,
        // 1.7, -1.2 and -4.1.
        for (int i = 0; i < 4; i++)
        {
            float y = 4.6f - i * 2.9f;
            var b = ScreenKit.WideButton(world, left[i].name, left[i].key, root.transform, new Vector3(-5.1f, y, -0.2f), size, left[i].action, 40);
            // Relies on the rate entry being first in the left list; start refreshes the button
            // kept here.
            if (i == 0)
                scene.rateButton = b;
            ScreenKit.WideButton(world, right[i].name, right[i].key, root.transform, new Vector3(5.1f, y, -0.2f), size, right[i].action, 40);
        }
        // Placed 1.25 below row 3 of the left column, the support button, at -5.35. Moving that
        // entry or changing the row spacing means changing this too.
        var mail = Text(world, "SupportAddress", root.transform, new Vector3(-5.1f, 4.6f - 3 * 2.9f - 1.25f, -0.2f), 30, kCream,
            TextAnchor.MiddleCenter, SortingLayers.kSprites, 5);
        LocalizedText.Attach(mail, "supportEmailAddress");
        ScreenKit.BackButton(world, scene.onBackToLobby);
    }
}
