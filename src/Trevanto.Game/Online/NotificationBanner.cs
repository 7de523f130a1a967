/*
 * Slides a banner with news of a match in from the top of the view and opens that match when it is
 * tapped. Notify removes the banner shown in the current world, creates and fills a new one and
 * starts the chain of tweens that brings it in, lets it rest and takes it out. Timeout, tap and
 * replacement go through removeBanner, which ends in finish. The per-world slot _gBanner holds the
 * current banner, and both finish and onDestroy empty it only while it still holds that same
 * banner.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Audio;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>
/// News of another match while the user is elsewhere: a banner slides down from the top edge (0.3 s),
/// rests 2.5 s and slides back. One at a time; a new one replaces the old at once. A tap opens the match.
/// </summary>
public sealed class NotificationBanner : Component
{
    public const float kSlideSeconds = 0.3f;
    public const float kRestSeconds = 2.5f;
    public const float kTapSlideSeconds = 0.15f;
    public const float kHeight = 2.2f;

    private static readonly WorldLocal<NotificationBanner> _gBanner = new();
    /// <summary>
    /// Set by the first removeBanner and not cleared again: from then on taps are ignored and a
    /// second animated removal does nothing.
    /// </summary>
    private bool _removing;

    public TextMesh titleText { get; set; } = null!;
    public TextMesh infoText { get; set; } = null!;
    public BoxCollider collider { get; set; } = null!;
    public string? notificationSound { get; set; } = "Message";

    /// <summary>The match the banner tells about; a tap opens it.</summary>
    public string? matchId { get; private set; }

    /// <summary>The banner shown now in the current world, if any.</summary>
    public static NotificationBanner? gBanner => _gBanner.current is { } b && b.gameObject is { isDestroyed: false } ? b : null;

    private static readonly WorldLocal<Func<string, Task<bool>>> _openMatch = new(() => OnlineSession.playMatch);

    /// <summary>Opens a match from a tapped banner in the current world (by default through the online session).</summary>
    public static Func<string, Task<bool>> openMatch { get => _openMatch.current!; set => _openMatch.current = value; }

    private static float topEdge(World world) => world.mainCamera.viewHeight / 2f + world.mainCamera.transform.position.Y;

    public static NotificationBanner? Notify(string titleKey, string infoKey, string? matchId = null)
    {
        var world = World.Current;
        if (gBanner is not null)
            RemoveNotification();
        var b = create(world);
        _gBanner.set(world, b);
        b.matchId = matchId;
        b.titleText.text = Language.Text(titleKey);
        b.infoText.text = Language.Text(infoKey);
        float top = topEdge(world);
        // The pivot is the banner's top edge, so raising it by kHeight puts the lower edge 0.01
        // above the view. With the view's top at 10 it starts at 12.21 and slides to 9.4.
        b.transform.position = new Vector3(0, top + 0.01f + kHeight, -4f);
        b.gameObject.setActive(true);
        if (b.notificationSound is { } s)
            SingletonRef.Get<AudioManager>(world)?.playSoundFx(s);
        // The rest period starts only when the slide has ended. Both tweens belong to the banner's
        // object, so cancelling that object's tweens also drops the pending removal.
        Tweens.moveY(b.gameObject, top - 0.6f, kSlideSeconds).setEase(Ease.OutSine)
            .setOnComplete(() => Tweens.delayedCall(b.gameObject, kRestSeconds, () => b.removeBanner(kSlideSeconds)));
        return b;
    }

    public static void RemoveNotification() => gBanner?.removeBanner(0f);

    public void removeBanner(float animationDuration)
    {
        // An animated removal must not restart one under way, but a duration of 0 passes, so that
        // Notify can cut short a banner already sliding out.
        if (_removing && animationDuration > 0)
            return;
        _removing = true;
        // Without this the slide in or the rest timer would run on against the slide out.
        Tweens.cancel(gameObject);
        if (animationDuration > 0)
        {
            Tweens.moveY(gameObject, topEdge(world) + 0.01f + kHeight, animationDuration).setEase(Ease.InSine).setOnComplete(finish);
            return;
        }
        finish();
    }

    private void finish()
    {
        if (gameObject is { isDestroyed: false } go)
            GameObject.Destroy(go);
        // A newer banner may hold the slot by now, and it must not be cleared by an older one.
        if (_gBanner.get(world) == this)
            _gBanner.reset(world);
    }

    public override void onDestroy()
    {
        if (_gBanner.get(world) == this)
            _gBanner.reset(world);
    }

    public override void update()
    {
        // While an alert is open, a press over the banner is not taken as a tap on it.
        if (_removing || ModalAlert.In(world) is not null || !input.pointerDown)
            return;
        var p = input.pointerWorldPosition;
        if (!collider.containsWorldPoint(new Vector2(p.X, p.Y)))
            return;
        // Called before the match is opened: it sets _removing, so a later frame cannot open the
        // match a second time.
        removeBanner(kTapSlideSeconds);
        if (matchId is { } id)
        {
            Log.info("Banner tapped, opening match " + id);
            _ = openMatch(id);
        }
    }

    private static NotificationBanner create(World world)
    {
        var go = Node(world, "NotificationBanner", null, Vector3.Zero);
        go.setActive(false);
        // A view 16 wide gives 14, one 32 wide stops at 18; art, text limit and collider all
        // follow this width.
        float w = MathF.Min(world.mainCamera.viewWidth - 2f, 18f);
        // The pivot sits at the banner's top edge.
        Sliced(world, "Back", "notificationBanner", go.transform, new Vector3(0, -kHeight / 2f, 0), new Vector2(w, kHeight), SortingLayers.kEffects, 40);
        var b = go.addComponent<NotificationBanner>();
        b.titleText = Text(world, "Title", go.transform, new Vector3(0, -0.65f, -0.01f), 46, kGold, TextAnchor.MiddleCenter, SortingLayers.kEffects, 41, Fonts.kSansBold);
        b.infoText = Text(world, "Info", go.transform, new Vector3(0, -1.45f, -0.01f), 36, kCream, TextAnchor.MiddleCenter, SortingLayers.kEffects, 41);
        b.infoText.maxWidth = w - 1f;
        b.collider = go.addComponent<BoxCollider>();
        b.collider.size = new Vector2(w, kHeight);
        // The box hangs below the pivot like the art, from 0 down to -kHeight.
        b.collider.center = new Vector2(0, -kHeight / 2f);
        return b;
    }
}
