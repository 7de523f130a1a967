using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Online.Platform;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Online;

/// <summary>
/// A strip at the top of the online game while the server's calls wait for it (unreachable or busy). It goes
/// when a call gets through again; <see cref="reconnected"/> then lets the game read its match anew, since news
/// sent meanwhile may have been missed.
/// </summary>
public sealed class ConnectionNotice : Component
{
    public const float kHeight = 1.4f;

    private OnlineManagerPlatform? _online;

    public TextMesh text { get; private set; } = null!;
    public GameObject strip { get; private set; } = null!;

    public bool isShown => strip.activeSelf;

    /// <summary>How often the strip was shown (tests).</summary>
    public int timesShown { get; private set; }

    public event Action? reconnected;

    public static ConnectionNotice Create(World world, Transform? parent, OnlineManagerPlatform online)
    {
        var go = Node(world, "ConnectionNotice", parent, new Vector3(0, world.mainCamera.viewHeight / 2f - kHeight / 2f - 0.1f, -3f));
        var n = go.addComponent<ConnectionNotice>();
        float w = MathF.Min(world.mainCamera.viewWidth - 2f, 20f);
        n.strip = Node(world, "Strip", go.transform, Vector3.Zero);
        Sliced(world, "Back", "notificationBanner", n.strip.transform, Vector3.Zero, new Vector2(w, kHeight), SortingLayers.kEffects, 45);
        n.text = Text(world, "Text", n.strip.transform, new Vector3(0, 0, -0.01f), 40, kCream, TextAnchor.MiddleCenter, SortingLayers.kEffects, 46, Fonts.kSansBold);
        n.text.maxWidth = w - 1f;
        n.strip.setActive(false);
        n._online = online;
        online.call.waiting += n.onWaiting;
        online.call.recovered += n.onRecovered;
        return n;
    }

    // Both arrive on the calls' threads.
    private void onWaiting(TimeSpan wait, string reason) => world.mainThread.enqueue(() =>
    {
        if (gameObject.isDestroyed)
            return;
        string key = reason == "serverBusy" ? "serverBusy" : "serverLost";
        text.text = Language.Text(key);
        if (!strip.activeSelf)
        {
            Log.info("Server calls waiting: " + reason);
            timesShown++;
            strip.setActive(true);
        }
    });

    private void onRecovered() => world.mainThread.enqueue(() =>
    {
        if (gameObject.isDestroyed || !strip.activeSelf)
            return;
        Log.info("Server reached again");
        strip.setActive(false);
        reconnected?.Invoke();
    });

    public override void onDestroy()
    {
        if (_online is { } o)
        {
            o.call.waiting -= onWaiting;
            o.call.recovered -= onRecovered;
        }
    }
}
