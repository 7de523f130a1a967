/*
 * Shows the outcome of a one-player game with portrait, cake and texts. Build lays out all
 * elements, and start then picks the won or lost variant from info.gameWon and fills it from
 * gm.currentPlayer. When info.resizing is set, the same result is being shown again, so the hymn,
 * the rating request and the cake's animation are skipped while texts and pictures are set as
 * usual. The screen is left through onAgain, which starts a new game, or onBack, which opens the
 * main menu.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Audio;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>The end of a time game or a solitaire "WinnerParade": the player's framed portrait and a full (won) or bitten (lost) cake.</summary>
public sealed class WinnerParadeScene : ShellScreen
{
    private AudioManager? audioManager => SingletonRef.Get<AudioManager>(world);

    public SpriteRenderer framedCharacter { get; set; } = null!;
    public SpriteRenderer cakeFull { get; set; } = null!;
    public SpriteRenderer cakeBitten { get; set; } = null!;
    public TextMesh pointsText { get; set; } = null!;
    public TextMesh congratsText { get; set; } = null!;

    /// <summary>Says that the game was the deal of the day (hidden otherwise).</summary>
    public TextMesh dailyText { get; set; } = null!;

    public override string sceneName => ShellScenes.kWinnerParade;

    /// <summary>The chart and "Watch again" of the ended game, when it has a record.</summary>
    public Replay.ParadeReview? review { get; private set; }

    public override void start()
    {
        audioManager?.stopBackgroundTrack();
        // The game's end passes this in through the SceneInfo made by WinnerParades.Show; it
        // decides the cake, the texts, the hymn and the rating request.
        bool won = info.gameWon;
        cakeFull.gameObject.setActive(won);
        cakeBitten.gameObject.setActive(!won);
        var p = gm.currentPlayer;
        var name = p.guest?.Name ?? "";
        if (won)
        {
            congratsText.text = Language.Format("wonGame", name);
            pointsText.text = Language.FormatCount("scoreLabel", p.score);
            if (!info.resizing)
                audioManager?.playBackgroundTrack("WinnerHymn", false, false);
        }
        else
        {
            congratsText.text = Language.Format("lostGame", name);
            // A lost game shows no score, so the text is hidden instead of filled.
            pointsText.gameObject.setActive(false);
            if (!info.resizing)
                audioManager?.playBackgroundTrack("LooserHymn", false, false);
        }
        // A player without a guest gets the portrait for no country and the male gender, so the
        // sprite name can always be formed.
        framedCharacter.spriteName = Character.CharacterSpriteName(p.guest?.country ?? CountryType.None, p.guest?.gender ?? GenderType.Male);
        dailyText.gameObject.setActive(gm.finishedDailyDeal is not null);
        // The invariant culture keeps the date in the same digits and calendar whatever the
        // system's language settings are.
        if (gm.finishedDailyDeal is { } day)
            dailyText.text = Language.Text("dailyDealButton") + "  " + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Attached on a resize as well, because the review belongs to the screen that has just
        // been built.
        review = Replay.ParadeReview.Attach(world, gm, transform, ShellScenes.Right(world) - 0.8f);
        // Asked only after a win, and with the same delay as in the classic parade.
        if (won && !info.resizing)
            Tweens.delayedCall(gameObject, WinnerParadeClassicScene.kRatingDelay, () => Dialogs.RatingAlert.CanAskForRating());
        if (!info.resizing)
        {
            // Lets the visible cake pop up. Its final scale is read before it is shrunk, since the
            // tween needs it as the target: from the 1.5 set in Build the cake starts at 0.3 and
            // bounces back to 1.5 in 0.8 seconds.
            var cake = won ? cakeFull.gameObject : cakeBitten.gameObject;
            var s = cake.transform.localScale;
            cake.transform.localScale = s * 0.2f;
            Tweens.scale(cake, s, 0.8f).setEase(Ease.OutBounce);
        }
    }

    /// <summary>
    /// Goes back to the scene the game was played in, or to the main menu when previousScene is
    /// null.
    /// </summary>
    public void onAgain() => WinnerParades.Again(world, gm, info.previousScene);

    public override void onBack() => go(ShellScenes.kMain);

    public static void Build(World world)
    {
        ShellScenes.Prepare(world, "background");
        var root = Node(world, "WinnerParade", null, Vector3.Zero);
        var screen = root.addComponent<WinnerParadeScene>();
        float top = ShellScenes.Top(world), bottom = ShellScenes.Bottom(world);
        ShellScenes.Title(world, root.transform, Language.Text("sceneGameResult"), top - 1.6f);
        // The panel reaches from -6.6 to 7.0 in height, which holds the daily line at 6.0 as well
        // as the points at -5.0.
        Sliced(world, "Panel", "panel", root.transform, new Vector3(0, 0.2f, -0.05f), new Vector2(17f, 13.6f), SortingLayers.kSprites, 1);
        var frame = Sprite(world, "Polaroid", "polaroidFrame", root.transform, new Vector3(-4f, 1.4f, -0.1f), SortingLayers.kSprites, 3, 2.1f);
        // The portrait is a child of the frame, so it takes over this tilt and the frame's scale.
        frame.transform.localEulerAngles = new Vector3(0, 0, 3f);
        // The portrait (300 × 400) fits the photo window of the frame (144 × 142 above its middle), held inside it.
        screen.framedCharacter = Sprite(world, "Portrait", "Char-None", frame.transform, new Vector3(0, 0.18f, -0.01f), SortingLayers.kSprites, 4, 0.345f);
        // Both cakes stand on the same spot; start has to hide one of them.
        screen.cakeFull = Sprite(world, "CakeFull", "cakeFull", root.transform, new Vector3(4.2f, 1.4f, -0.1f), SortingLayers.kSprites, 3, 1.5f);
        screen.cakeBitten = Sprite(world, "CakeBitten", "cakeBitten", root.transform, new Vector3(4.2f, 1.4f, -0.1f), SortingLayers.kSprites, 3, 1.5f);
        screen.congratsText = Text(world, "Congrats", root.transform, new Vector3(0, -3.6f, -0.1f), 64, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 5, Fonts.kDisplay);
        // Leaves 0.75 on either side of the 17 wide panel, so a long player name stays inside it.
        screen.congratsText.maxWidth = 15.5f;
        screen.dailyText = Text(world, "Daily", root.transform, new Vector3(0, 6.0f, -0.1f), 44, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 5, Fonts.kSansBold);
        screen.pointsText = Text(world, "Points", root.transform, new Vector3(0, -5.0f, -0.1f), 56, new Engine.Maths.Color(0.62f, 0.2f, 0.1f), TextAnchor.MiddleCenter, SortingLayers.kSprites, 5, Fonts.kSansBold);
        // No reference is kept, because this button stays visible and is not changed after Build.
        Button(world, "Again", "again", root.transform, new Vector3(-3.2f, bottom + 1.6f, -0.3f), screen.onAgain, SortingLayers.kSprites, 20, 1f);
        screen.defaultButton = ShellScenes.Wide(world, "BackToMenu", Language.Text("backToMainMenu"), root.transform, new Vector3(2.2f, bottom + 1.6f, -0.3f), screen.onBack, 6.5f, 1.6f, green: true);
    }
}
