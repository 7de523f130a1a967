/*
 * Runs a chat window that is built hidden, kept per world and reused from one conversation to the
 * next. ShowChat stores the senders and the callback, fills the message list and starts the
 * opening animation. From then on update edits the pending text until Enter, the back key, a tap
 * outside or the OK button leads to close, which hands the result to the callback. Whether the
 * input area is active decides both if the player may write and if text or null is handed back.
 * layoutLine breaks messages into lines by measured width.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Input;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Formats.Online;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using static Trevanto.Game.App.SceneKit;
using Color = Trevanto.Engine.Maths.Color;

namespace Trevanto.Game.Online;

/// <summary>
/// The chat of a match: the conversation (sender's name in the highlight colour, two blanks, the text),
/// and, while the player may write, the pending message of this turn. Return converts emoticons; OK or
/// a tap outside the window closes and hands the edited text back.
/// </summary>
public sealed class ChatManager : Component
{
    public const float kOpenSeconds = 0.6f;
    public const float kCloseSeconds = 0.3f;
    /// <summary>
    /// Counted in UTF-16 units, because cut compares it with string.Length; one emoji can use up
    /// two or more.
    /// </summary>
    public const int kMaxInputLength = TurnBasedGameState.kMaxMessageLength;
    public const float kFontSize = 40f;

    private static readonly WorldLocal<ChatManager> _instance = new();
    /// <summary>
    /// Set by ShowChat and cleared by close before it is called, so one ShowChat leads to at most
    /// one call.
    /// </summary>
    private Action<string?>? _onCloseChat;
    /// <summary>
    /// The pending text without caret or ellipsis, which exist only in the mesh. Assign through
    /// inputText, which keeps the limit and redraws the field.
    /// </summary>
    private string _input = "";

    /// <summary>
    /// Create fills in these references before it returns the component; the methods below use them
    /// without a null check.
    /// </summary>
    public GameObject window { get; set; } = null!;
    public GameObject chatInputArea { get; set; } = null!;
    public TextMesh chatInput { get; set; } = null!;
    public ScrollList scrollRect { get; set; } = null!;
    public JumpButton okButton { get; set; } = null!;
    public SpriteRenderer dimSprite { get; set; } = null!;
    public BoxCollider windowCollider { get; set; } = null!;
    public float textWidth { get; set; } = 14f;

    public bool isOpen { get; private set; }

    /// <summary>Open, or closed during this frame: the keys of this frame were the chat's.</summary>
    public bool holdsKeys => isOpen || _closedFrame == world.clock.frameCount;

    private long _closedFrame = -1;
    private IReadOnlyList<TrPlayer>? _senders;

    /// <summary>The chat of the current world, once preloaded.</summary>
    public static ChatManager? Instance => _instance.current is { gameObject.isDestroyed: false } i ? i : null;

    /// <summary>The chat of the world, once preloaded.</summary>
    public static ChatManager? In(World world) => _instance.get(world) is { gameObject.isDestroyed: false } i ? i : null;

    /// <summary>The pending text in the input field.</summary>
    public string inputText
    {
        get => _input;
        set
        {
            // The value must not be null, as Clean reads its length; open passes "" when there is
            // no message.
            _input = cut(value);
            chatInput.text = tail(_input) + "|";
        }
    }

    /// <summary>The lines shown, as plain text (tests).</summary>
    public List<string> shownLines { get; } = new();

    public static void Preload()
    {
        // A chat whose game object was destroyed counts as absent here, so the next call builds a
        // new one.
        if (Instance is not null)
            return;
        Log.info("Loading Chat Prefab");
        var world = World.Current;
        _instance.set(world, Create(world));
    }

    /// <summary>Shows a conversation; with a pending message (also empty) the input is shown, without it the chat is read-only.</summary>
    /// <paramref name="players"/> name the senders (else the application manager's players).
    public static void ShowChat(IReadOnlyList<PlayerMessage>? messages, string? currentMessage, Action<string?>? onFinish, IReadOnlyList<TrPlayer>? players = null)
    {
        // While a chat is open, a further call is dropped whole: its messages aren't shown and its
        // onFinish isn't called.
        if (Instance is { isOpen: true })
            return;
        Preload();
        var chat = Instance!;
        // Must be set before open, which reads it while building the conversation. Null also
        // replaces the list of an earlier call.
        chat._senders = players;
        chat._onCloseChat = onFinish;
        chat.open(messages, currentMessage);
    }

    public static void HideChat() => Instance?.close();

    /// <summary>The text without controls, a broken surrogate half shown as the replacement character.</summary>
    public static string Clean(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                rune = System.Text.Rune.ReplacementChar;
            // At least one unit is consumed per pass, so the loop also ends on malformed text.
            i += Math.Max(1, used);
            // Line breaks and tabs are controls too and leave no blank behind: "a\nb" becomes
            // "ab".
            if (!System.Text.Rune.IsControl(rune))
                sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>What the one-line field shows of a long text: its end, after an ellipsis, as the text is typed there.</summary>
    private string tail(string s)
    {
        float room = chatInput.maxWidth;
        // Without a positive maxWidth the text isn't shortened.
        if (room <= 0f)
            return s;
        var measurer = world.textMeasurer;
        float size = chatInput.fontSize / 100f;
        if (measurer.measureWidth(chatInput.font, size, s + "|") <= room)
            return s;
        var info = new StringInfo(s);
        int n = info.LengthInTextElements;
        int from = 1;
        // Drops whole text elements from the front, measuring ellipsis and caret as well since
        // both are drawn. If "…cdef|" is too wide for "abcdef" but "…def|" fits, from stops at 3.
        while (from < n && measurer.measureWidth(chatInput.font, size, "…" + info.SubstringByTextElements(from) + "|") > room)
            from++;
        return "…" + info.SubstringByTextElements(Math.Min(from, n));
    }

    /// <summary>Enter: the message is converted and handed back, as by OK.</summary>
    public void send()
    {
        // The conversion has to come first, because close hands over _input as it stands at that
        // moment.
        onSubmit();
        close();
    }

    private static string cut(string s)
    {
        // Cleaned before the length is checked, so removed controls don't count towards the limit.
        s = Clean(s);
        var info = new StringInfo(s);
        if (s.Length <= kMaxInputLength)
            return s;
        int n = info.LengthInTextElements;
        // Whole text elements are taken off the end, so no emoji or accented letter is split. If a
        // two-unit emoji straddles the limit, the result ends one unit below it.
        while (n > 0 && info.SubstringByTextElements(0, n).Length > kMaxInputLength)
            n--;
        return info.SubstringByTextElements(0, n);
    }

    private void open(IReadOnlyList<PlayerMessage>? messages, string? currentMessage)
    {
        isOpen = true;
        // Null means read-only and hides the field; an empty string still lets the player write.
        // update and close read this active flag as the mode.
        chatInputArea.setActive(currentMessage is not null);
        inputText = currentMessage ?? "";
        gameObject.setActive(true);
        dimSprite.gameObject.setActive(true);
        // close switches this collider off, so a reused window needs it on again.
        dimSprite.getComponent<BoxCollider>()!.enabled = true;
        Tweens.alpha(dimSprite, 0.6f, kOpenSeconds, 0f);
        buildConversation(messages);
        window.transform.localScale = new Vector3(0, 0, 1);
        Tweens.scale(window, Vector3.One, kOpenSeconds).setEase(Ease.OutExpo).setOnComplete(() => scrollRect.setOffset(scrollRect.maxOffset, false));
    }

    public void close()
    {
        // A repeated close, such as HideChat after OK, ends here and doesn't reach the callback.
        if (!isOpen)
            return;
        isOpen = false;
        _closedFrame = world.clock.frameCount;
        Tweens.alpha(dimSprite, 0f, kCloseSeconds).setOnComplete(() => dimSprite.gameObject.setActive(false));
        dimSprite.getComponent<BoxCollider>()!.enabled = false;
        Tweens.scale(window, new Vector3(0, 0, 1), kCloseSeconds).setOnComplete(() =>
        {
            // The chat may have been opened again during the 0.3 seconds of this animation; hiding
            // it then would remove an open window.
            if (!isOpen)
                gameObject.setActive(false);
        });
        var done = _onCloseChat;
        // Cleared before the call, so a callback that shows another chat can store its own without
        // it being wiped afterwards.
        _onCloseChat = null;
        // Null says that the chat was read-only; a player who left the field empty gives "".
        done?.Invoke(chatInputArea.activeSelf ? _input : null);
    }

    public void onSubmit()
    {
        // Goes through the setter, so the converted text is cut to the limit again and redrawn.
        inputText = EmojiConvert.convertEmojis(_input);
    }

    public override void update()
    {
        if (!isOpen)
            return;
        // Typed text, Backspace and Enter are handled in this order, so letters arriving in the
        // same frame as Enter still belong to the message. A read-only chat skips all three but
        // can be closed below.
        if (chatInputArea.activeSelf)
        {
            var typed = input.typedText;
            if (typed.Length > 0)
            {
                var clean = new string([.. typed.Where(c => !char.IsControl(c))]);
                if (clean.Length > 0)
                    inputText = _input + clean;
            }
            if (input.keyDown(Key.Backspace) && _input.Length > 0)
            {
                var info = new StringInfo(_input);
                // Removes one text element rather than one char, so a letter with a combining
                // accent or an emoji made of several code points goes in one press.
                inputText = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
            }
            if (input.keyDown(Key.Enter))
            {
                send();
                return;
            }
        }
        if (input.backReleased)
        {
            close();
            return;
        }
        if (input.pointerUp)
        {
            var p = input.pointerWorldPosition;
            // A release inside the window leaves the chat open, so the list and the OK button can
            // be used.
            if (!windowCollider.containsWorldPoint(new Vector2(p.X, p.Y)))
                close();
        }
    }

    private void buildConversation(IReadOnlyList<PlayerMessage>? messages)
    {
        // Walks a copy, so destroying the children can't disturb the enumeration.
        foreach (var child in scrollRect.content.transform.children.ToArray())
            GameObject.Destroy(child.gameObject);
        shownLines.Clear();
        // The list given to ShowChat wins; without it the game manager's players are used, and
        // with neither the list is empty.
        var players = _senders ?? SingletonRef.Get<GameManager>(world)?.players ?? [];
        var measurer = world.textMeasurer;
        float size = kFontSize / 100f;
        float lineH = measurer.lineHeight(Fonts.kSans, size) * 1.1f;
        float y = 0f;
        var content = scrollRect.content.transform;
        foreach (var m in messages ?? [])
        {
            if (m is null)
                continue;
            // A sender not among the players, or one without a guest name, appears under
            // AnonymousName.
            var sender = players.FirstOrDefault(p => p.matchID == m.participantId);
            string name = sender?.guest?.name ?? TrPlayer.AnonymousName;
            // A peer's client may have sent more than the match keeps.
            string text = Clean(OnlineText.Cut(m.message, TurnBasedGameState.kMaxMessageLength));
            shownLines.Add(name + "  " + text);
            y = layoutLine(content, name, text, y, size, lineH);
        }
        // y starts at 0 and goes down by lineH per line, so it is zero or negative here and its
        // magnitude is the height of the content.
        scrollRect.contentLength = MathF.Abs(y);
        scrollRect.setOffset(scrollRect.maxOffset, false);
    }

    // Lays out "name  text" from the left, wrapping at blanks (or anywhere in long words), emoji as pictures.
    private float layoutLine(Transform content, string name, string text, float y, float size, float lineH)
    {
        var measurer = world.textMeasurer;
        float left = -textWidth / 2f, x = 0f;
        // Draws a run at x, counted from the left edge, and moves x on by the measured width, so
        // calls must come in reading order. With a textWidth of 14, left is -7 and a run at x = 3
        // starts at -4.
        void place(string s, Color c, string font)
        {
            if (s.Length == 0)
                return;
            var t = Text(world, "Run", content, new Vector3(left + x, y - lineH / 2f, -0.02f), kFontSize, c, TextAnchor.MiddleLeft, SortingLayers.kEffects, 62, font);
            // Turned off before the text is set, so markup typed by a player is shown literally.
            t.richText = false;
            t.text = s;
            x += measurer.measureWidth(font, size, s);
        }
        void newline()
        {
            x = 0f;
            y -= lineH;
        }
        var highlight = Color.Parse("#f5c785");
        place(name, highlight, Fonts.kSansBold);
        place("  ", Color.White, Fonts.kSans);
        foreach (var (run, emoji) in EmojiSprites.Split(text))
        {
            if (emoji)
            {
                float w = lineH * 0.95f;
                if (x + w > textWidth)
                    newline();
                // Scaled by its own size to a square of side w, whatever the sprite's dimensions.
                // Without a sprite nothing is drawn, but x still moves on, leaving a gap.
                if (EmojiSprites.For(world, run) is { } sprite)
                {
                    var r = Sprite(world, "Emoji", sprite.name, content, new Vector3(left + x + w / 2f, y - lineH / 2f, -0.02f), SortingLayers.kEffects, 62);
                    r.sprite = sprite;
                    r.transform.localScale = new Vector3(w / sprite.size.X, w / sprite.size.Y, 1);
                }
                x += w;
                continue;
            }
            // Words with the blank that follows them.
            var words = System.Text.RegularExpressions.Regex.Split(run, @"(?<=\s)");
            // Words gather here and are placed together as one mesh; until then x stays at
            // lineStart, so the width tests add the buffer's width to lineStart.
            var line = new System.Text.StringBuilder();
            float lineStart = x;
            foreach (var word in words)
            {
                if (word.Length == 0)
                    continue;
                float ww = measurer.measureWidth(Fonts.kSans, size, word);
                // With textWidth 14, lineStart 3 and a buffer plus word of 12, the sum of 15 makes
                // the word wrap. The second condition prevents an empty line when a too wide word
                // already stands at the left edge.
                if (lineStart + measurer.measureWidth(Fonts.kSans, size, line.ToString() + word) > textWidth && (line.Length > 0 || lineStart > 0))
                {
                    place(line.ToString(), Color.White, Fonts.kSans);
                    line.Clear();
                    newline();
                    lineStart = 0f;
                }
                if (ww > textWidth)
                {
                    // A word longer than the line is broken by characters.
                    var e = StringInfo.GetTextElementEnumerator(word);
                    while (e.MoveNext())
                    {
                        var g = (string)e.Current;
                        // The test above has already moved such a word to a fresh line. A buffer
                        // with nothing in it isn't flushed, so even a single element wider than
                        // the line is placed.
                        if (measurer.measureWidth(Fonts.kSans, size, line.ToString() + g) > textWidth - lineStart && line.Length > 0)
                        {
                            place(line.ToString(), Color.White, Fonts.kSans);
                            line.Clear();
                            newline();
                            lineStart = 0f;
                        }
                        line.Append(g);
                    }
                    // The unplaced rest of the word stays in the buffer, and the next word may
                    // follow it on the same line.
                    continue;
                }
                line.Append(word);
            }
            // Flushed before the next run, because an emoji is positioned by x, which only place
            // moves on.
            place(line.ToString(), Color.White, Fonts.kSans);
        }
        // Returns the top of the line below the message. Starting at y = -1 with lineH 0.5, a
        // message that wraps once gives -2.
        return y - lineH;
    }

    public override void onDestroy()
    {
        // Resets the entry only if it is still this chat, so a newer one registered by Preload is
        // kept.
        if (_instance.get(world) == this)
            _instance.reset(world);
    }

    /// <summary>
    /// Builds the hidden window but doesn't register it; Preload does that.
    /// </summary>
    public static ChatManager Create(World world)
    {
        var cam = world.mainCamera;
        var go = Node(world, "ChatCanvas", null, new Vector3(0, 0, -5f));
        var chat = go.addComponent<ChatManager>();
        var dim = Dimmer(world, go.transform, SortingLayers.kEffects, -4.9f);
        chat.dimSprite = dim;
        // Fits the view up to a maximum of 20 by 15. A view 30 wide and 16 high gives w = 20, h =
        // 13.5, a textWidth of 18 and a convH of 7.7.
        float w = MathF.Min(cam.viewWidth - 3f, 20f), h = MathF.Min(cam.viewHeight - 2.5f, 15f);
        chat.textWidth = w - 2f;
        chat.window = Node(world, "Window", go.transform, new Vector3(0, 0, -0.2f));
        Sliced(world, "Panel", "panelWood", chat.window.transform, Vector3.Zero, new Vector2(w, h), SortingLayers.kEffects, 60);
        chat.windowCollider = Collider(chat.window, new Vector2(w, h));
        var title = Text(world, "Title", chat.window.transform, new Vector3(0, h / 2f - 1.0f, -0.05f), 72, kGold, TextAnchor.MiddleCenter, SortingLayers.kEffects, 62, Fonts.kDisplay);
        title.text = Language.Text("chatTitle");
        float convH = h - 5.8f;
        var area = Node(world, "Conversation", chat.window.transform, new Vector3(0, h / 2f - 2.0f - convH / 2f, -0.05f));
        var clip = area.addComponent<ClipRegion>();
        clip.size = new Vector2(w - 1.2f, convH);
        var list = area.addComponent<ScrollList>();
        list.clip = clip;
        // The content's origin lies on the top edge of the clipped area, matching
        // buildConversation, which lays out downward from y = 0.
        list.content = Node(world, "Content", area.transform, new Vector3(0, convH / 2f, 0));
        chat.scrollRect = list;
        chat.chatInputArea = Node(world, "InputArea", chat.window.transform, new Vector3(-1.4f, -h / 2f + 1.6f, -0.05f));
        Sliced(world, "Field", "inputField", chat.chatInputArea.transform, Vector3.Zero, new Vector2(w - 4.6f, 1.5f), SortingLayers.kEffects, 61);
        chat.chatInput = Text(world, "Input", chat.chatInputArea.transform, new Vector3(-(w - 4.6f) / 2f + 0.4f, 0, -0.02f), 40, kCoffee, TextAnchor.MiddleLeft, SortingLayers.kEffects, 62);
        chat.chatInput.richText = false;
        // The field is w - 4.6 wide; this leaves 0.4 free at either end. tail shortens the shown
        // text to this width.
        chat.chatInput.maxWidth = w - 5.4f;
        // Above the field on the wooden panel: light, as dark text is lost on the wood.
        var hint = Text(world, "Hint", chat.chatInputArea.transform, new Vector3(0, 1.05f, -0.02f), 34, kGold, TextAnchor.MiddleCenter, SortingLayers.kEffects, 62);
        hint.text = Language.Text("enterMessage");
        chat.okButton = Button(world, "OK", "ok", chat.window.transform, new Vector3(w / 2f - 1.4f, -h / 2f + 1.6f, -0.1f), chat.close, SortingLayers.kEffects, 63, 0.8f);
        go.setActive(false);
        dim.gameObject.setActive(false);
        return chat;
    }
}
