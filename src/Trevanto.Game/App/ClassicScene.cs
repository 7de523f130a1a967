/*
 * Registers the game's scene names with their builders and creates each scene in code: objects,
 * components and the references between them. Register links a name to Build with a mode, and a
 * callback can put a different control on the controller object. Build first readies the world,
 * the pooled templates and the SceneContext, then creates bar, board, cards, score board, control,
 * hand boards, menu and message strip, and wires them together last. Layout and Build take their
 * measurements from the same private helpers, so logical places and drawn objects agree. Positions
 * are written for a 4:3 view; the right-hand column gets an extra shift on wider screens.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Audio;
using Trevanto.Game.Bar;
using Trevanto.Game.Board;
using Trevanto.Game.Cards;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.App;

/// <summary>
/// The game scenes "ClassicGame", "SolitairyGame" and "TimeGame": the café board in the middle, the hand
/// row bottom left, the bar top left, the seats' hand boards top right (one in the one-player modes, with
/// the stopwatch of the time game below it), stacks, score board and menu bottom right. The builder hands
/// every component the others it works with.
/// </summary>
public static class ClassicScene
{
    public const string kName = ClassicControl.kSceneName;

    /// <summary>
    /// Given without the right shift. The stopwatch is created with no parent object to carry the
    /// shift, so Build adds it to this position.
    /// </summary>
    public static readonly Vector2 kStopwatchPosition = new(10.95f, 4.6f);

    /// <summary>
    /// Sorting order of the alert's and the pause overlay's dimmers on the top layer: above the message
    /// strip (0) and its text (1), below the panels (10 and up).
    /// </summary>
    public const int kOverlayDimmerOrder = 5;

    /// <summary>
    /// Passed to BoardLayout unchanged: the board stays centred, so the right-hand shift is not
    /// applied to it.
    /// </summary>
    public static readonly Vector2 kFirstTablePosition = new(0, 6);
    /// <summary>
    /// Unshifted, like the table stack below. Layout and Build each add the shift themselves, so a
    /// new use of these constants has to add it too, or cards and drawn stacks part ways on wide
    /// screens.
    /// </summary>
    public static readonly Vector2 kGuestStackPosition = new(6.3f, -8.75f);
    public static readonly Vector2 kTableStackPosition = new(8.35f, -8.75f);
    public static readonly Vector2 kMenuButtonPosition = new(12.65f, -9.25f);
    /// <summary>
    /// Relative to the ScoreBoard node, which already stands at the shift; adding the shift here
    /// would count it twice.
    /// </summary>
    public static readonly Vector2 kScorePortraitPosition = new(10.25f, -4.95f);

    /// <summary>
    /// Registers the templates as well, so the pools know them before a scene is built; Build
    /// repeats that call for each scene. The online game is the classic mode with its own control
    /// supplied through the callback.
    /// </summary>
    public static void Register(World world)
    {
        world.scenes.register(kName, Build);
        world.scenes.register(SolitairyControl.kSceneName, w => Build(w, GameMode.Solitaire));
        world.scenes.register(TimegameControl.kSceneName, w => Build(w, GameMode.Time));
        world.scenes.register(OnlineGameControl.kOnlineSceneName, w => Build(w, GameMode.Classic, go => go.addComponent<OnlineGameControl>()));
        world.scenes.register(TutorialControl.kSceneName, TutorialScene.Build);
        RegisterTemplates(world);
    }

    /// <summary>The places of the scene in world units for the current screen size.</summary>
    public static BoardLayout Layout(World world)
    {
        // Everything here is computed afresh from the current screen and camera, so a BoardLayout
        // obtained earlier does not follow a later change of size.
        var geometry = barGeometry(world);
        var hs = handScale(world);
        var shift = new Vector2(rightShift(world), 0);
        // A view 30 units wide gives 15 - 13.6 = 1.4 units of shift; at 27.2 units or less the
        // shift is 0 and never negative. Hand and bar need none, as they are measured from the
        // left edge of the view.
        return new BoardLayout(kFirstTablePosition, handSlots(world, hs), hs, geometry.seats, kTableStackPosition + shift, kGuestStackPosition + shift);
    }

    /// <summary>How far the right-hand column moves right on screens wider than 4:3.</summary>
    private static float rightShift(World world) => MathF.Max(0f, world.mainCamera.viewWidth / 2f - 13.6f);

    /// <summary>
    /// Takes the X factor alone; Build uses it for both axes, so cards in the hand keep their
    /// proportions.
    /// </summary>
    private static float handScale(World world) => BoardGeometry.HandScale(world.screenWidth, world.screenHeight).X;

    /// <summary>
    /// Centres of the five hand cards, measured from the bottom left corner of the view. The 0.25
    /// margin is fixed, while half the card and the step between cards grow with the scale. In a
    /// view 27.2 wide at scale 1, the centres run from -13.6 + 1 = -12.6 to -6.2 in steps of 1.6,
    /// which leaves 0.2 between cards 1.4 wide.
    /// </summary>
    private static Vector2[] handSlots(World world, float hs)
    {
        float left = -world.mainCamera.viewWidth / 2f;
        float bottom = -world.mainCamera.viewHeight / 2f;
        // Build also loops to 5 over this array, so the two counts have to change together.
        var slots = new Vector2[5];
        for (int i = 0; i < 5; i++)
            slots[i] = new Vector2(left + 0.25f + 0.75f * hs + i * 1.6f * hs, bottom + 0.25f + 1.0f * hs);
        return slots;
    }

    /// <summary>
    /// Hangs the bar in the top left corner, with offsets that grow with its scale. Layout takes
    /// the seats from this result and Build draws the bar from it, so a change here moves both.
    /// </summary>
    private static BarGeometry barGeometry(World world)
    {
        var bs = BarGeometry.BarScale(world.screenWidth, world.screenHeight);
        float left = -world.mainCamera.viewWidth / 2f;
        // In a view 27.2 wide with a scale of 1, the anchor's X is -13.6 + 1.05 = -12.55.
        var anchor = new Vector2(left + 1.05f * bs.X, world.mainCamera.viewHeight / 2f - 0.9f * bs.Y);
        return new BarGeometry(anchor, bs);
    }

    /// <summary>The pooled templates of the game screens (idempotent).</summary>
    public static void RegisterTemplates(World world)
    {
        // This pool is not kept across loads, and its templates are registered again on each call.
        // The pool of the alert further down is kept, so a check there registers its template
        // once.
        var play = world.pools.get(CardView.kPool, keptAcrossLoads: false);
        // The guest back is just the starting picture. The 1.4 × 2 collider matches the card size
        // that the hand slots are spaced for.
        play.registerTemplate(CardView.kCardTemplate, w =>
        {
            var go = new GameObject(w, "Card");
            var r = go.addComponent<SpriteRenderer>();
            r.spriteName = "cardBackGuest";
            Collider(go, new Vector2(1.4f, 2f));
            return go;
        });
        play.registerTemplate(CardView.kTabletopTemplate, w =>
        {
            var go = new GameObject(w, "Tabletop");
            go.addComponent<SpriteRenderer>().spriteName = "plateAfr";
            return go;
        });
        play.registerTemplate(CardView.kFlagTemplate, w =>
        {
            var go = new GameObject(w, "Flag");
            go.addComponent<SpriteRenderer>().spriteName = "Flag-Afr";
            return go;
        });
        // The component sits on the same object as its renderer and gets it as its face. Order 6
        // is set here, but no sorting layer.
        play.registerTemplate(FlipCard.kTemplate, w =>
        {
            var go = new GameObject(w, "FlipCard");
            var r = go.addComponent<SpriteRenderer>();
            r.spriteName = "cardBackGuest";
            r.sortingOrder = 6;
            var f = go.addComponent<FlipCard>();
            f.face = r;
            return go;
        });
        play.registerTemplate(ScoreStar.kTemplate, w =>
        {
            var go = new GameObject(w, "Star");
            var star = go.addComponent<ScoreStar>();
            // The three pictures share one place and one order, and none is hidden here, so
            // choosing between them is left to ScoreStar. The text is one order higher and a
            // little nearer, to stay readable on whichever is shown.
            star.scoreStarSprite = Sprite(w, "Star", "scoreStar", go.transform, Vector3.Zero, SortingLayers.kEffects, 60);
            star.halfSprite = Sprite(w, "Half", "scoreStarHalf", go.transform, Vector3.Zero, SortingLayers.kEffects, 60);
            star.doubleSprite = Sprite(w, "Double", "scoreStarDouble", go.transform, Vector3.Zero, SortingLayers.kEffects, 60);
            star.scoreText = Text(w, "Score", go.transform, new Vector3(0, -0.05f, -0.01f), 56, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kEffects, 61, Fonts.kSansBold);
            return go;
        }, preload: 1); // its sprites are then known at the start, so their textures are uploaded before the first star
        play.registerTemplate(PlayerHandInfo.kTemplate, buildHandInfo);
        play.registerTemplate(PauseOptions.kTemplate, buildPause);
        var global = world.pools.get(ModalAlert.kPool, keptAcrossLoads: true);
        if (!global.hasTemplate(ModalAlert.kTemplate))
            global.registerTemplate(ModalAlert.kTemplate, buildModalAlert);
    }

    /// <summary>
    /// The one-parameter form lets Register pass the method itself as the builder of the classic
    /// scene.
    /// </summary>
    public static void Build(World world) => Build(world, GameMode.Classic);

    /// <summary>
    /// Same as the full form without a callback; the control it returns is dropped.
    /// </summary>
    public static void Build(World world, GameMode mode) => Build(world, mode, null);

    /// <summary>The scene of the mode; <paramref name="makeControl"/> puts another control on the controller object.</summary>
    public static GameControl Build(World world, GameMode mode, Func<GameObject, GameControl>? makeControl)
    {
        // These steps come before any scene object. The context in particular has to exist early,
        // because the time game's stopwatch receives it as soon as it is created.
        world.makeCurrent();
        RegisterTemplates(world);
        AudioManager.Ensure(world);
        ParticleManager.Ensure(world);
        var ctx = SceneContext.Begin(world);
        var cam = world.mainCamera;

        var bg = Sprite(world, "Background", "background", null, Vector3.Zero, SortingLayers.kBackground);
        // The larger ratio makes the picture cover the view on both axes, cropping the other one
        // instead of leaving a gap. A 20 × 15 picture in a 30 × 20 view gives max(1.5, 1.33) =
        // 1.5, and with the 2 % surplus it is drawn at 30.6 × 22.95. The sprite must be loaded by
        // now, since its size is read without a null check.
        float k = MathF.Max(cam.viewWidth / bg.sprite!.size.X, cam.viewHeight / bg.sprite.size.Y);
        bg.transform.localScale = new Vector3(k * 1.02f, k * 1.02f, 1);
        Sprite(world, "Table and Chairs-L", "tableRing", null, new Vector3(0, 0, -0.01f), SortingLayers.kBackground, 1);

        // Bar
        var bg2 = barGeometry(world);
        var barGo = Node(world, "Bar", null, Vector3.Zero);
        var bar = barGo.addComponent<BarManager>();
        // The geometry that places the seat art and the second sign, so the bar's logic and its
        // picture use the same anchor and scale.
        bar.geometry = bg2;
        Sprite(world, "BarSeats", "barSeats", barGo.transform, new Vector3(bg2.anchor, -0.02f), SortingLayers.kBackground, 2, bg2.scale.X);
        bar.barSign1 = Sprite(world, "BarSign1", "bar1", barGo.transform, new Vector3(-9.4f, 3.55f, -0.05f), SortingLayers.kSprites, 1, 0.7f);
        // Follows the bar's anchor and scale: with the anchor at -12.55 and scale 1 it stands at X
        // = -2.95. The first sign and the spotlight have fixed places instead.
        bar.barSign2 = Sprite(world, "BarSign2", "bar1", barGo.transform, new Vector3(bg2.anchor.X + 9.6f * bg2.scale.X, bg2.anchor.Y - 0.05f, -0.05f), SortingLayers.kSprites, 1, 0.45f);
        bar.spot = Sprite(world, "Spot", "spotlight", barGo.transform, new Vector3(-8.2f, 6.2f, -0.3f), SortingLayers.kEffects, 5);
        bar.spot.gameObject.setActive(false);
        bar.burstPosition = new Vector2(-9.4f, 5.2f);

        // Board
        var boardGo = Node(world, "Board", null, Vector3.Zero);
        var bm = boardGo.addComponent<BoardManager>();
        // Both dice wait inactive at the same spot, well in front of the board and high in the
        // effects layer.
        bm.dice2x = Sprite(world, "Dice2x", "Dice2x-00", boardGo.transform, new Vector3(0, 0, -5), SortingLayers.kEffects, 40);
        bm.dice3x = Sprite(world, "Dice3x", "Dice3x-00", boardGo.transform, new Vector3(0, 0, -5), SortingLayers.kEffects, 40);
        bm.dice2x.gameObject.setActive(false);
        bm.dice3x.gameObject.setActive(false);

        // Cards, hand and stacks
        var cardsGo = Node(world, "Cards", null, Vector3.Zero);
        var cm = cardsGo.addComponent<CardManager>();
        // The same shift in two forms. A node placed at rs (score board, controller) carries its
        // children along, so their positions stay unshifted. Objects under an unshifted node, or
        // without a parent, add rs2 to their own position. Using both on one branch would move it
        // twice.
        var rs = new Vector3(rightShift(world), 0, 0);
        var rs2 = new Vector2(rs.X, 0);
        float hs = handScale(world);
        cm.handScale = new Vector3(hs, hs, 1);
        // The same calculation that Layout uses, so the slots drawn below lie where BoardPositions
        // expects the hand.
        cm.handSlots = handSlots(world, hs);
        cm.guestStackPosition = kGuestStackPosition + rs2;
        cm.tableStackPosition = kTableStackPosition + rs2;
        for (int i = 0; i < 5; i++)
        {
            var slot = Sprite(world, "HandSlot" + i, "handSlot", cardsGo.transform, new Vector3(cm.handSlots[i], -0.01f), SortingLayers.kBackground, 3, hs);
            slot.alpha = 0.55f;
        }
        // Both markers lie 4 units beyond the left edge of the view, at X = -17.6 for a width of
        // 27.2. The one for incoming cards is 3 units lower than the hand row.
        cm.offscreenOutMarker = new Vector2(-cam.viewWidth / 2f - 4f, cm.handSlots[0].Y);
        cm.offscreenInMarker = new Vector2(-cam.viewWidth / 2f - 4f, cm.handSlots[0].Y - 3f);
        var gs = Sprite(world, "Guest Stack", "stackGuest", cardsGo.transform, new Vector3(kGuestStackPosition + rs2, -0.05f), SortingLayers.kSprites, 1, 0.9f);
        // Of the two stacks, the guest stack alone gets a collider here.
        Collider(gs.gameObject, gs.size);
        cm.guestStackCard = gs.gameObject;
        var ts = Sprite(world, "Table Stack", "stackTable", cardsGo.transform, new Vector3(kTableStackPosition + rs2, -0.05f), SortingLayers.kSprites, 1, 0.9f);
        cm.tableStackCard = ts.gameObject;
        // Occupies the guest stack's place and starts inactive. Its label is translated once,
        // while the scene is built.
        var emptyStack = Node(world, "Guest Stack Empty", cardsGo.transform, new Vector3(kGuestStackPosition + rs2, -0.04f));
        Sliced(world, "Place", "messageStrip", emptyStack.transform, Vector3.Zero, new Vector2(1.9f, 1.5f), SortingLayers.kSprites, 1);
        Text(world, "Label", emptyStack.transform, new Vector3(0, 0, -0.01f), 40, kCream, TextAnchor.MiddleCenter, SortingLayers.kSprites, 2, Fonts.kSansBold)
            .text = Wrap(Language.Text("endMove"), 6);
        emptyStack.setActive(false);
        cm.guestStackEmptyMarker = emptyStack;
        // The count sits 1.45 units above the centre of its stack, so it has to move with the
        // stack's position.
        cm.guestStackSizeTextMesh = counter(world, cardsGo.transform, kGuestStackPosition + rs2 + new Vector2(0, 1.45f));
        cm.tableStackSizeTextMesh = counter(world, cardsGo.transform, kTableStackPosition + rs2 + new Vector2(0, 1.45f));
        cm.seatMarker = Sprite(world, "SeatMarker", "seatMarker", cardsGo.transform, new Vector3(0, 0, -0.08f), SortingLayers.kSprites, 0);
        // The frame bars become children of the marker, so switching the marker off on the next
        // line hides them with it.
        seatMarkerFrame(world, cm.seatMarker.transform);
        cm.seatMarker.gameObject.setActive(false);

        // Score board
        var sbGo = Node(world, "ScoreBoard", null, rs);
        var sb = sbGo.addComponent<ScoreBoard>();
        // Centred at 11.35 and 4.2 wide, the frame ends at 13.45, just inside the 13.6 units from
        // which the right shift is counted.
        Sliced(world, "Frame", "panel", sbGo.transform, new Vector3(11.35f, -4.95f, -0.02f), new Vector2(4.2f, 3.2f), SortingLayers.kSprites, 0);
        sb.playerSprite = Sprite(world, "Portrait", "Char-None", sbGo.transform, new Vector3(kScorePortraitPosition, -0.05f), SortingLayers.kSprites, 2, 0.55f);
        sb.playerName = Text(world, "Name", sbGo.transform, new Vector3(12.4f, -4.25f, -0.06f), 40, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 3, Fonts.kSansBold);
        sb.score = Text(world, "Score", sbGo.transform, new Vector3(12.4f, -5.45f, -0.06f), 84, new Engine.Maths.Color(0.62f, 0.2f, 0.1f), TextAnchor.MiddleCenter, SortingLayers.kSprites, 3, Fonts.kDisplay);

        // Controller
        GameControl control;
        var ctlGo = Node(world, makeControl is not null ? "TutorialControl" : mode switch { GameMode.Solitaire => "SolitairyControl", GameMode.Time => "TimegameControl", _ => "ClassicControl" }, null, rs);
        // A callback wins over the mode, so its case has to stay first. A control made that way
        // gets no multiplier badge, daily label or stopwatch from this switch; whoever supplies
        // the callback has to allow for that.
        switch (mode)
        {
            case var _ when makeControl is not null:
                control = makeControl(ctlGo);
                break;
            case GameMode.Solitaire:
                var sc = ctlGo.addComponent<SolitairyControl>();
                sc.dailyLabel = dailyLabel(world, ctlGo.transform);
                control = sc;
                break;
            case GameMode.Time:
                var tc = ctlGo.addComponent<TimegameControl>();
                tc.stopwatch = Stopwatch.Create(world, new Vector3(kStopwatchPosition + rs2, -0.05f), 0.8f);
                // The stopwatch gets its context here because it is not part of the common wiring
                // further down.
                tc.stopwatch.context = ctx;
                tc.dailyLabel = dailyLabel(world, ctlGo.transform);
                control = tc;
                break;
            default:
                var cc = ctlGo.addComponent<ClassicControl>();
                // The controller node already carries the right shift, so the position is given
                // without it.
                cc.multiplierBadge = Sprite(world, "Multiplier", "multiply-2", ctlGo.transform, new Vector3(12.55f, -2.75f, -0.06f), SortingLayers.kSprites, 4, 0.9f);
                cc.multiplierBadge.gameObject.setActive(false);
                control = cc;
                break;
        }

        // Hand boards of the seats
        var boards = new List<PlayerHandBoard>();
        // The mode decides, not the control, so a classic scene with a control from the callback
        // also gets four boards. The single board of the time game leaves room for the stopwatch
        // at Y = 4.6, close to where the fourth board would be.
        for (int i = 0; i < (mode == GameMode.Classic ? 4 : 1); i++)
            boards.Add(buildHandBoard(world, i, rs.X));
        control.playerHandBoard = boards;

        var menu = buildMenu(world, rs2);

        // The computer players' hand
        var hand = Computer.ComputerHand.Ensure(world);

        // Message strip along the top edge, right of the bar and above the board's tip: it hides no chair,
        // bar seat or hand board, also with the view turned for a far-side seat.
        var msgGo = Node(world, "MessageBox", null, new Vector3(2.9f, 9.5f, -5.5f));
        // The strip reaches from X = -2.2 to 8. The hand boards start at about 10.95 - 2.39 = 8.56
        // before any shift, so a wider strip or one further right soon touches them.
        var mb = msgGo.addComponent<MessageBox>();
        mb.strip = Sliced(world, "Strip", "messageStrip", msgGo.transform, Vector3.Zero, new Vector2(10.2f, 1.3f), SortingLayers.kOnTopOfEverything, 0);
        mb.messageText = Text(world, "Text", msgGo.transform, new Vector3(0, 0, -0.01f), 40, kCream, TextAnchor.MiddleCenter, SortingLayers.kOnTopOfEverything, 1);

        // Each component gets the others it works with.
        ctx.control = control;
        // Wiring comes after all components exist. Until then their references are unset, so a
        // component cannot use its neighbours at the moment it is added. Some links run through
        // the context and others through direct fields; a new component may need both.
        ctx.cards = cm;
        ctx.bar = bar;
        ctx.board = bm;
        ctx.scoreBoard = sb;
        ctx.menu = menu;
        ctx.messages = mb;
        ctx.hand = hand;
        control.context = ctx;
        cm.context = ctx;
        bar.context = ctx;
        bm.context = ctx;
        sb.context = ctx;
        menu.context = ctx;
        hand.context = ctx;
        mb.context = ctx;
        // The hand boards get the context alone; the control already has them as its list.
        foreach (var b in boards)
            b.context = ctx;
        control.manager = ctx.manager;
        control.cards = cm;
        control.bar = bar;
        control.boardView = bm;
        control.scoreBoard = sb;
        control.menu = menu;
        control.messages = mb;
        control.computerHand = hand;
        // One BoardPositions object is shared by control, cards and board view, so the three
        // cannot disagree about where a place lies. Its layout reflects the screen size at this
        // moment.
        control.positions = new BoardPositions(Layout(world), ctx.log);
        cm.control = control;
        cm.bar = bar;
        cm.positions = control.positions;
        bm.cards = cm;
        bm.bar = bar;
        bm.positions = control.positions;
        hand.cards = cm;
        hand.control = control;
        // Keyboard play and guidance are added once cards and control are wired, and receive them
        // directly.
        var keys = cardsGo.addComponent<KeyboardPlay>();
        keys.cards = cm;
        keys.control = control;
        var guidance = ctlGo.addComponent<Guidance>();
        guidance.context = ctx;
        guidance.control = control;
        // The type of the control decides this, since the online game runs in the classic mode. It
        // comes after the wiring, so the online table receives a control that already has its
        // partners.
        if (control is OnlineGameControl online)
            Online.OnlineTable.Build(world, online, kMenuButtonPosition + rs2);
        GameHints.Build(world, control, mode, makeControl is not null);
        return control;
    }

    // A solid gold frame round the marked chair, as clear as the keyboard's focus frame (the glow pulses under it).
    private static void seatMarkerFrame(World world, Transform marker)
    {
        // The horizontal bars are longer by one thickness so that they fill the corners: 1.62 +
        // 0.12 = 1.74 wide, reaching ±0.87, which is also the outer edge of the upright bars at
        // ±0.81. The outer frame thus measures 1.74 × 2.34.
        const float kW = 1.62f, kH = 2.22f, kT = 0.12f;
        (Vector2 pos, Vector2 size)[] bars = [(new(0, kH / 2), new(kW + kT, kT)), (new(0, -kH / 2), new(kW + kT, kT)), (new(-kW / 2, 0), new(kT, kH)), (new(kW / 2, 0), new(kT, kH))];
        for (int i = 0; i < bars.Length; i++)
        {
            var r = Node(world, "SeatFrame" + i, marker, new Vector3(bars[i].pos, -0.001f)).addComponent<SpriteRenderer>();
            r.sprite = new Sprite("SeatFrame", TextureSource.Solid("white", 255, 255, 255), 1f, new Vector2(0.5f, 0.5f));
            // The bar's size serves directly as its scale, which relies on the plain white sprite
            // measuring one unit a side.
            r.transform.localScale = new Vector3(bars[i].size, 1);
            r.color = new Engine.Maths.Color(0.98f, 0.8f, 0.3f);
            r.sortingLayerName = SortingLayers.kSprites;
            // One above the marker's own order 0, so the frame stays on top of the glow.
            r.sortingOrder = 1;
        }
    }

    // Above the score board, where the classic game shows its multiplier.
    private static TextMesh dailyLabel(World world, Transform parent)
    {
        // Has the centre and width of the score board's frame, and expects a parent that already
        // carries the right shift. It starts inactive.
        var t = Text(world, "DailyDeal", parent, new Vector3(11.35f, -2.85f, -0.06f), 36, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 4, Fonts.kSansBold);
        t.maxWidth = 4.2f;
        t.gameObject.setActive(false);
        return t;
    }

    private static TextMesh counter(World world, Transform parent, Vector2 pos)
    {
        // The pill hangs under the text so that hiding the count at 0 hides both.
        var count = Text(world, "Count", parent, new Vector3(pos, -0.07f), 40, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 4, Fonts.kSansBold);
        // One order below the text and slightly behind it, so the number stays in front of the
        // pill.
        Sprite(world, "Counter", "stackCounter", count.transform, new Vector3(0, 0, 0.01f), SortingLayers.kSprites, 3, 0.9f);
        return count;
    }

    // The hand board's art (520 × 170 px at 100 px a unit, drawn at 0.92) has its portrait ring centred at
    // (84, 84) px and five slot frames 54 × 76 px from x = 170 every 66 px, y = 44.
    private const float kHandBoardScale = 0.92f;

    /// <summary>
    /// Turns a pixel of the art, counted from its top left corner with Y downwards, into a position
    /// relative to the board's centre with Y upwards; 260 and 85 are half the art's size. The
    /// portrait ring at (84, 84) becomes about (-1.62, 0.01). Changing the scale constant moves the
    /// parts along with the art.
    /// </summary>
    private static Vector3 handBoardPoint(float px, float py, float z) =>
        new((px - 260f) / 100f * kHandBoardScale, (85f - py) / 100f * kHandBoardScale, z);

    /// <summary>
    /// Builds one seat's board and returns it inactive; Build adds the context later. The boards
    /// have no common parent, so each takes the shift into its own position.
    /// </summary>
    private static PlayerHandBoard buildHandBoard(World world, int seat, float shift)
    {
        // Seats run downwards in steps of 1.6: 9.25, 7.65, 6.05 and 4.45.
        var go = Node(world, "HandBoard" + seat, null, new Vector3(10.95f + shift, 9.25f - seat * 1.6f, -0.05f));
        var bg = Sprite(world, "Board", "handBoard", go.transform, Vector3.Zero, SortingLayers.kSprites, 1, kHandBoardScale);
        // The collider is on the unscaled parent while the art is a scaled child, so the scale has
        // to be multiplied in to cover what is drawn.
        Collider(go, bg.size * kHandBoardScale);
        var hb = go.addComponent<PlayerHandBoard>();
        hb.highlighter = Sprite(world, "Highlight", "handBoardHighlight", go.transform, new Vector3(0, 0, 0.01f), SortingLayers.kSprites, 0, kHandBoardScale);
        hb.character = Sprite(world, "Portrait", "Char-None", go.transform, handBoardPoint(84, 84, -0.01f), SortingLayers.kSprites, 3, 0.3f);
        hb.nameLabel = Text(world, "Name", go.transform, handBoardPoint(168, 24, -0.02f), 32, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 6, Fonts.kSansBold);
        hb.scoreLabel = Text(world, "Score", go.transform, handBoardPoint(494, 24, -0.02f), 36, new Engine.Maths.Color(0.62f, 0.2f, 0.1f), TextAnchor.MiddleRight, SortingLayers.kSprites, 6, Fonts.kSansBold);
        var minis = new SpriteRenderer[5];
        var codes = new TextMesh[5];
        for (int i = 0; i < 5; i++)
        {
            // The middle of slot i: 170 plus half of the 54 px frame is 197, then 66 px a slot, up
            // to 461 for the last.
            float cx = 197 + i * 66;
            minis[i] = Sprite(world, "Mini" + i, "cardBackGuest", go.transform, handBoardPoint(cx, 78, -0.02f), SortingLayers.kSprites, 6, 0.33f);
            codes[i] = Text(world, "Code" + i, go.transform, handBoardPoint(cx, 136, -0.03f), 20, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 7, Fonts.kSansBold);
        }
        hb.hand = minis;
        hb.codes = codes;
        go.setActive(false);
        return hb;
    }

    private static FunctionMenu buildMenu(World world, Vector2 shift)
    {
        var root = Node(world, "FunctionMenu", null, new Vector3(kMenuButtonPosition + shift, -4f));
        var menu = root.addComponent<FunctionMenu>();
        // The buttons are bound to methods of the menu component, so that component has to be
        // added first.
        menu.fctMenuButton = Button(world, "MenuButton", "menu", root.transform, Vector3.Zero, menu.openMenu, SortingLayers.kEffects, 30);
        // Centred 4.1 above the menu button and 6.1 high, the panel starts 1.05 above the button's
        // centre and leaves it uncovered.
        var panel = Node(world, "Panel", root.transform, new Vector3(0, 4.1f, -0.5f));
        Sliced(world, "Backdrop", "menuPanel", panel.transform, Vector3.Zero, new Vector2(1.75f, 6.1f), SortingLayers.kEffects, 31);
        menu.fctMenuBackdrop = panel;
        menu.cancelButton = Button(world, "Cancel", "cancel", panel.transform, new Vector3(0, 2.25f, -0.1f), menu.onCancel, SortingLayers.kEffects, 32, 0.95f);
        menu.helpButton = Button(world, "Help", "help", panel.transform, new Vector3(0, 0.75f, -0.1f), menu.onHelp, SortingLayers.kEffects, 32, 0.95f);
        menu.undoButton = Button(world, "Undo", "undo", panel.transform, new Vector3(0, -0.75f, -0.1f), menu.onUndo, SortingLayers.kEffects, 32, 0.95f);
        menu.pauseButton = Button(world, "Pause", "pause", panel.transform, new Vector3(0, -2.25f, -0.1f), menu.onPause, SortingLayers.kEffects, 32, 0.95f);
        // The badges are children of their buttons, so they move and hide with them; order 40
        // keeps them above the button faces at 32.
        menu.helpBadge = Sprite(world, "HelpBadge", "tipCounter-3", menu.helpButton.transform, new Vector3(0.5f, 0.45f, -0.1f), SortingLayers.kEffects, 40, 0.85f);
        menu.undoBadge = Sprite(world, "UndoBadge", "tipCounter-1", menu.undoButton.transform, new Vector3(0.5f, 0.45f, -0.1f), SortingLayers.kEffects, 40, 0.85f);
        menu.dimSprite = Dimmer(world, root.transform, SortingLayers.kEffects, -3.9f);
        // Below the menu button (30), the backdrop (31) and the panel's buttons (32), so the open
        // menu is not dimmed itself.
        menu.dimSprite.sortingOrder = 20;
        return menu;
    }

    /// <summary>
    /// Builds the template for the pool that survives scene loads, so it refers to nothing
    /// belonging to a particular scene.
    /// </summary>
    private static GameObject buildModalAlert(World world)
    {
        var go = new GameObject(world, "ModalAlert");
        var alert = go.addComponent<ModalAlert>();
        alert.dimmer = Dimmer(world, go.transform, SortingLayers.kOnTopOfEverything, -4.9f);
        alert.dimmer.sortingOrder = kOverlayDimmerOrder;
        var box = Node(world, "AlertBox", go.transform, new Vector3(0, 0, -0.2f));
        alert.alertBox = box;
        Sliced(world, "Frame", "dialogFrame", box.transform, Vector3.Zero, new Vector2(14f, 8f), SortingLayers.kOnTopOfEverything, 10);
        alert.characterSprite = Sprite(world, "Guest", "Char-None", box.transform, new Vector3(-4.9f, 0.5f, -0.05f), SortingLayers.kOnTopOfEverything, 11, 0.55f);
        alert.alertText = Text(world, "Text", box.transform, new Vector3(1.3f, 1.0f, -0.05f), 50, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kOnTopOfEverything, 12);
        // The pair at -0.6 and 3.2 is centred on 1.3, where the text and the single button also
        // stand. The pair and the single button overlap and are all created visible; choosing
        // which to show is left to ModalAlert.
        alert.button1 = Button(world, "Yes", "", box.transform, new Vector3(-0.6f, -2.6f, -0.1f), alert.onButton1, SortingLayers.kOnTopOfEverything, 20, 1f, "Yes", new Vector2(3.4f, 1.15f));
        alert.button2 = Button(world, "No", "", box.transform, new Vector3(3.2f, -2.6f, -0.1f), alert.onButton2, SortingLayers.kOnTopOfEverything, 20, 1f, "No", new Vector2(3.4f, 1.15f));
        alert.singleButton = Button(world, "Ok", "", box.transform, new Vector3(1.3f, -2.6f, -0.1f), alert.onSingleButton, SortingLayers.kOnTopOfEverything, 20, 1f, "OK", new Vector2(3.4f, 1.15f));
        return go;
    }

    private static GameObject buildPause(World world)
    {
        var go = new GameObject(world, "PauseOptions");
        var p = go.addComponent<PauseOptions>();
        p.dimSprite = Dimmer(world, go.transform, SortingLayers.kOnTopOfEverything, -4f);
        p.dimSprite.sortingOrder = kOverlayDimmerOrder;
        var buttons = Node(world, "Buttons", go.transform, new Vector3(0, 0, -4f));
        p.buttons = buttons;
        Sliced(world, "Panel", "panelWood", buttons.transform, Vector3.Zero, new Vector2(10f, 10.5f), SortingLayers.kOnTopOfEverything, 10);
        // The three rows are 1.7 units apart. The icon each call returns is kept by PauseOptions
        // as the picture of that switch's state.
        p.musicState = toggleRow(world, buttons.transform, 3.2f, "optionsMusic", p.switchMusic);
        p.soundFxState = toggleRow(world, buttons.transform, 1.5f, "optionsSoundFX", p.switchSoundFX);
        p.voiceState = toggleRow(world, buttons.transform, -0.2f, "optionsVoice", p.switchVoices);
        Button(world, "Resume", "play", buttons.transform, new Vector3(-2f, -3.1f, -0.1f), p.endPause, SortingLayers.kOnTopOfEverything, 20);
        Button(world, "Leave", "cancel", buttons.transform, new Vector3(2f, -3.1f, -0.1f), p.onBackToLobby, SortingLayers.kOnTopOfEverything, 20);
        Text(world, "ResumeLabel", buttons.transform, new Vector3(-2f, -4.3f, -0.1f), 36, kCream, TextAnchor.MiddleCenter, SortingLayers.kOnTopOfEverything, 21)
            .text = Language.Text("resume");
        Text(world, "LeaveLabel", buttons.transform, new Vector3(2f, -4.3f, -0.1f), 36, kCream, TextAnchor.MiddleCenter, SortingLayers.kOnTopOfEverything, 21)
            .text = Language.Text("backToMainMenu");
        return go;
    }

    /// <summary>
    /// Creates one line of the pause panel, with the translated label on the left and the switch on
    /// the right, and returns the switch's icon. The key serves both as text key and as object
    /// name.
    /// </summary>
    private static SpriteRenderer toggleRow(World world, Transform parent, float y, string key, Action onClick)
    {
        Text(world, key, parent, new Vector3(-3.6f, y, -0.1f), 52, kCream, TextAnchor.MiddleLeft, SortingLayers.kOnTopOfEverything, 21, Fonts.kSansBold)
            .text = Language.Text(key);
        var row = Node(world, key + "Switch", parent, new Vector3(2.8f, y, -0.1f));
        var icon = Sprite(world, "State", "speakerOn", row.transform, Vector3.Zero, SortingLayers.kOnTopOfEverything, 21);
        // Sized from the icon shown at build time; a later picture of another size would not
        // change the area that reacts.
        Collider(row, icon.size);
        // This renderer gets no sprite here; it gives the row itself a layer and an order, one
        // above the icon's 21.
        var hit = row.addComponent<SpriteRenderer>();
        hit.sortingLayerName = SortingLayers.kOnTopOfEverything;
        hit.sortingOrder = 22;
        var b = row.addComponent<JumpButton>();
        b.upStateGO = icon.gameObject;
        // The event passes an argument that the switch methods do not take, so it is dropped here.
        b.clicked += _ => onClick();
        return icon;
    }

    /// <summary>
    /// Uses orders 70 to 73 of the effects layer, above the score stars at 60 and 61, so a flying
    /// star does not cover the card.
    /// </summary>
    private static GameObject buildHandInfo(World world)
    {
        var go = new GameObject(world, "PlayerHandInfo");
        var info = go.addComponent<PlayerHandInfo>();
        Sliced(world, "Frame", "infoCard", go.transform, Vector3.Zero, new Vector2(7.6f, 5.2f), SortingLayers.kEffects, 70);
        info.character = Sprite(world, "Portrait", "Char-None", go.transform, new Vector3(-2.6f, 0.55f, -0.05f), SortingLayers.kEffects, 71, 0.5f);
        info.playerName = Text(world, "Name", go.transform, new Vector3(-0.9f, 1.75f, -0.05f), 48, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kEffects, 72, Fonts.kSansBold);
        info.statisticsText = Text(world, "Stats", go.transform, new Vector3(-0.9f, 0.45f, -0.05f), 34, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kEffects, 72);
        info.updatedTimestamp = Text(world, "Updated", go.transform, new Vector3(-0.9f, -0.75f, -0.05f), 28, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kEffects, 72);
        var minis = new SpriteRenderer[5];
        for (int i = 0; i < 5; i++)
            minis[i] = Sprite(world, "Mini" + i, "cardBackGuest", go.transform, new Vector3(-2.6f + i * 1.3f, -1.65f, -0.05f), SortingLayers.kEffects, 73, 0.55f);
        info.hand = minis;
        return go;
    }
}
