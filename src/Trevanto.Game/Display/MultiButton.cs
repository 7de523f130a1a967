using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Display;

/// <summary>
/// The two-faced button of the online game: the chat (with a letter on it when messages are waiting)
/// or the list of matches. A change of face turns the button about its vertical axis; a badge can
/// fade in and out on its corner. A press sends its command to <see cref="command"/>.
/// </summary>
public sealed class MultiButton : Touchable
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public enum ButtonType
    {
        None = 0,
        Chat = 1,
        MatchList = 2,
    }

    public const string kShowChatMessages = "showChatMessages";
    public const string kBackToMatchSelection = "backToMatchSelection";
    public const float kTurnSeconds = 0.25f;
    public const float kBadgeSeconds = 0.3f;

    private bool _enabled = true;
    private bool _badgeShown;
    private bool _started;

    public ButtonType type { get; private set; } = ButtonType.None;

    public bool withBadge { get; private set; }

    public SpriteRenderer? badge { get; set; }

    /// <summary>The face at rest.</summary>
    public SpriteRenderer? buttonImage { get; set; }

    /// <summary>The face while pressed.</summary>
    public SpriteRenderer? buttonImageSel { get; set; }

    /// <summary>Whether the current online game holds player messages (decides the chat face).</summary>
    public Func<bool>? hasMessages { get; set; }

    /// <summary>Receives "showChatMessages" or "backToMatchSelection" when the button is pressed.</summary>
    public Action<string>? command { get; set; }

    public bool isEnabled => _enabled;

    /// <summary>Whether the badge is shown or fading in.</summary>
    public bool badgeShown => _badgeShown;

    /// <summary>The sprite names of a face: at rest and pressed.</summary>
    public static (string normal, string selected) FaceFor(ButtonType type, bool withMessages) => type switch
    {
        ButtonType.Chat when withMessages => ("messageButtonMsg", "messageButtonMsgSel"),
        ButtonType.Chat => ("messageButton", "messageButtonSel"),
        _ => ("playGamesButton", "playGamesButtonSel"),
    };

    public override void start()
    {
        if (_started)
            return;
        _started = true;
        if (badge is not null)
            badge.gameObject.setActive(false);
        if (type == ButtonType.None)
            setType(ButtonType.MatchList, false);
    }

    public void setType(ButtonType newType, bool withBadge)
    {
        _started = true;
        var old = type;
        type = newType;
        this.withBadge = withBadge;
        if (old != newType && old != ButtonType.None)
        {
            Tweens.cancel(gameObject);
            Tweens.rotateLocal(gameObject, new Vector3(0, 90, 0), kTurnSeconds).setOnComplete(() =>
            {
                if (!Helper.IsGOValid(this))
                    return;
                showFaces();
                Tweens.rotateLocal(gameObject, Vector3.Zero, kTurnSeconds);
            });
        }
        else
        {
            showFaces();
        }
        showBadge(withBadge);
    }

    /// <summary>Refreshes the face (the chat's changes when messages arrive).</summary>
    public void showFaces()
    {
        var (normal, selected) = FaceFor(type, hasMessages?.Invoke() ?? false);
        if (buttonImage is not null)
            buttonImage.spriteName = normal;
        if (buttonImageSel is not null)
            buttonImageSel.spriteName = selected;
    }

    private void showBadge(bool show)
    {
        if (badge is null || show == _badgeShown)
            return;
        _badgeShown = show;
        var go = badge.gameObject;
        Tweens.cancel(go);
        if (show)
        {
            go.setActive(true);
            Tweens.alpha(badge, 1f, kBadgeSeconds, from: 0f);
        }
        else
        {
            Tweens.alpha(badge, 0f, kBadgeSeconds).setOnComplete(() =>
            {
                if (Helper.IsGOValid(badge) && !_badgeShown)
                    go.setActive(false);
            });
        }
    }

    public void enableButton(bool enable)
    {
        _enabled = enable;
        if (getComponent<BoxCollider>() is { } c)
            c.enabled = enable;
        Helper.SetAlpha(buttonImage, enable ? 1f : 0.5f);
        Helper.SetAlpha(buttonImageSel, enable ? 1f : 0.5f);
    }

    protected override void onPress(Vector3 worldPoint)
    {
        if (!_enabled)
            return;
        buttonImage?.gameObject.setActive(false);
        buttonImageSel?.gameObject.setActive(true);
    }

    protected override void onRelease(Vector3 worldPoint)
    {
        buttonImage?.gameObject.setActive(true);
        buttonImageSel?.gameObject.setActive(false);
    }

    protected override void onClick()
    {
        if (_enabled)
            buttonPressed();
    }

    /// <summary>Sends the command of the current face.</summary>
    public void buttonPressed()
    {
        context.audio?.playSoundFx("ButtonClick");
        command?.Invoke(type == ButtonType.Chat ? kShowChatMessages : kBackToMatchSelection);
    }

    /// <summary>A two-faced button at a place, showing the match list until told otherwise.</summary>
    public static MultiButton Create(World world, Transform? parent, Vector3 localPosition, float scale = 1f,
        string layer = SortingLayers.kSprites, int order = 20)
    {
        var go = Node(world, "MultiButton", parent, localPosition);
        go.transform.localScale = new Vector3(scale, scale, 1);
        var face = Sprite(world, "Face", "playGamesButton", go.transform, Vector3.Zero, layer, order);
        var sel = Sprite(world, "FaceSel", "playGamesButtonSel", go.transform, Vector3.Zero, layer, order);
        sel.gameObject.setActive(false);
        var badge = Sprite(world, "Badge", "badge", go.transform, new Vector3(0.45f, 0.45f, -0.01f), layer, order + 1);
        Collider(go, face.size);
        // The collider ranks with the first renderer on its object: give it its own.
        var hit = go.addComponent<SpriteRenderer>();
        hit.sortingLayerName = layer;
        hit.sortingOrder = order + 2;
        var b = go.addComponent<MultiButton>();
        b.buttonImage = face;
        b.buttonImageSel = sel;
        b.badge = badge;
        return b;
    }
}
