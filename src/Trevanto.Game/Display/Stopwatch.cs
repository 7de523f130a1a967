using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Audio;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;

namespace Trevanto.Game.Display;

/// <summary>
/// The time game's stopwatch: a hand on a dial shows the time left for the move (100 percent = 360° = 60 s),
/// the body pulses and ticks in the last ten seconds, the hand spins in bar mode, and the time left
/// becomes the score multiplier. Everything runs on tweens, so it follows the game clock.
/// </summary>
public sealed class Stopwatch : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const string kName = "Stopwatch";
    public const string kBodySprite = "stopwatch";
    public const string kHandSprite = "stopwatchHand";
    public const string kMultiplierSprite = "stopwatchMultiplier";
    public const string kTickingClip = "Ticking";

    public const float kSecondsPerTurn = 60f;
    public const float kDegreesPerPercent = 3.6f;
    public const float kWarningSeconds = 10f;
    public const float kTurnSeconds = 0.5f;
    public const float kBarSpinSeconds = 0.6f;
    public const float kExpiredHandAlpha = 0.5f;

    private SpriteRenderer? _stopwatchSprite;
    private IAudioSource? _audioSource;

    public static Stopwatch? Instance => SingletonRef.Get<Stopwatch>();

    /// <summary>The hand; its local z angle shows the time left.</summary>
    public SpriteRenderer? hand { get; set; }

    /// <summary>The "x N" text that rises when a multiplier is read (with any renderers under it).</summary>
    public TextMesh? multiplier { get; set; }

    /// <summary>Pause or resume was asked for; runs started meanwhile start paused too.</summary>
    public bool isPaused { get; private set; }

    /// <summary>The hand spins (bar mode).</summary>
    public bool isSpinning { get; private set; }

    /// <summary>The ticking sound is on (it is muted while paused or while game time stands still).</summary>
    public bool isTicking => _audioSource is { isPlaying: true };

    public SpriteRenderer? stopwatchSprite => _stopwatchSprite;

    /// <summary>The object whose tweens make up a run: the hand, or the stopwatch itself without one.</summary>
    private GameObject timerOwner => hand is { isDestroyed: false } h ? h.gameObject : gameObject;

    /// <summary>
    /// Builds a stopwatch: body, hand, the hidden "x N" multiplier and the ticking source. At scale 1 the
    /// body is 2.8 × 3.2 units, centred on the dial at the position.
    /// </summary>
    public static Stopwatch Create(World world, Vector3 position, float scale = 1f, Transform? parent = null,
        string layer = SortingLayers.kSprites, int order = 4)
    {
        var go = SceneKit.Node(world, kName, parent, position);
        go.transform.localScale = new Vector3(scale, scale, 1f);
        SceneKit.Sprite(world, "Body", kBodySprite, go.transform, Vector3.Zero, layer, order);
        var handSprite = SceneKit.Sprite(world, "Hand", kHandSprite, go.transform, new Vector3(0, 0, -0.01f), layer, order + 1);
        var label = SceneKit.Node(world, "Multiplier", go.transform, new Vector3(0, 1.5f, -0.05f));
        SceneKit.Sprite(world, "Pill", kMultiplierSprite, label.transform, Vector3.Zero, SortingLayers.kEffects, 60);
        var text = label.addComponent<TextMesh>();
        text.fontSize = 64;
        text.font = Fonts.kDisplay;
        text.color = SceneKit.kCoffee;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.sortingLayerName = SortingLayers.kEffects;
        text.sortingOrder = 61;
        return (Stopwatch)go.addComponent(new Stopwatch { hand = handSprite, multiplier = text });
    }

    /// <summary>A stored percentage as the stopwatch takes it: anything not in 0 to 100 (NaN, infinite) reads as 0.</summary>
    public static float SanitizePercentage(float value) => float.IsFinite(value) && value is >= 0f and <= 100f ? value : 0f;

    /// <summary>The percentage to store: below 0.5 (less than 0.3 s) it is stored as 0.</summary>
    public static float PercentageToStore(float percentage)
    {
        float p = SanitizePercentage(percentage);
        return p < 0.5f ? 0f : p;
    }

    /// <summary>The multiplier for a percentage left: the whole seconds, halves to even, 0 to 60.</summary>
    public static int MultiplierFor(float percentage) =>
        (int)Math.Round(SanitizePercentage(percentage) * (double)kSecondsPerTurn / 100.0, MidpointRounding.ToEven);

    public override void awake()
    {
        SingletonRef.Claim(this);
        _stopwatchSprite = transform.find("Body")?.gameObject.getComponent<SpriteRenderer>() ?? getComponent<SpriteRenderer>();
        _audioSource = world.audio.createSource(kName);
        _audioSource.loop = true;
        _audioSource.clip = loadTicking();
        multiplier?.gameObject.setActive(false);
    }

    public override void update()
    {
        if (_audioSource is not null)
            _audioSource.mute = isPaused || world.clock.paused || world.clock.timeScale <= 0f;
    }

    public override void onDestroy()
    {
        _audioSource?.stop();
        SingletonRef.Release(this);
    }

    /// <summary>Stops every run: tweens of hand and body cancelled, ticking off, scale and alpha back to 1.</summary>
    public void reset()
    {
        if (hand is not null)
            Tweens.cancel(hand.gameObject);
        if (_stopwatchSprite is not null)
            Tweens.cancel(_stopwatchSprite.gameObject);
        Tweens.cancel(gameObject);
        stopTicking();
        isSpinning = false;
        Helper.ResetScaleAndAlpha(hand);
        Helper.ResetScaleAndAlpha(_stopwatchSprite);
    }

    /// <summary>
    /// A fresh run from startPercentage (0 to 100) of the minute: the hand is set (or turned over 0.5 s),
    /// runs down to 0 from 0.5 s on, and the body pulses and ticks once ten seconds are left.
    /// </summary>
    public void restartTimer(float startPercentage, bool animate)
    {
        reset();
        float p = SanitizePercentage(startPercentage);
        float seconds = p * kSecondsPerTurn / 100f;
        float angle = p * kDegreesPerPercent;
        var owner = timerOwner;

        float warnAt = MathF.Max(seconds + kTurnSeconds - kWarningSeconds, animate ? kTurnSeconds : 0f);
        bool tick = seconds > kTurnSeconds;
        Tweens.delayedCall(owner, warnAt, () =>
        {
            if (!Helper.IsGOValid(this))
                return;
            startPulse();
            if (tick)
                startTicking();
        });

        if (hand is { } h)
        {
            var go = h.gameObject;
            if (animate)
            {
                setAngle(go, normalized(go.transform.localEulerAngles.Z));
                Tweens.rotateZ(go, angle, kTurnSeconds).setEase(Ease.OutSine);
            }
            else
            {
                setAngle(go, angle);
            }
            if (seconds > 0f)
                Tweens.rotateZ(go, 0f, seconds, angle).setDelay(kTurnSeconds).setOnComplete(expire);
            else
                Helper.SetAlpha(h, kExpiredHandAlpha);
        }
        if (isPaused)
            Tweens.pause(owner);
    }

    /// <summary>Bar mode: the hand spins backwards, a full turn every 0.6 s, until the next run.</summary>
    public void switchToBarmodeTimer()
    {
        reset();
        isSpinning = true;
        if (hand is null)
            return;
        var go = hand.gameObject;
        float from = normalized(go.transform.localEulerAngles.Z);
        Tweens.rotateZ(go, from + 360f, kBarSpinSeconds, from).setLoopRestart();
        if (isPaused)
            Tweens.pause(go);
    }

    /// <summary>Holds or resumes the run (the hand's tweens, or all of the stopwatch's without a hand); ticking is muted meanwhile.</summary>
    public void pause(bool doPause)
    {
        isPaused = doPause;
        if (hand is not null)
        {
            apply(hand.gameObject, doPause);
        }
        else
        {
            apply(gameObject, doPause);
            if (_stopwatchSprite is not null)
                apply(_stopwatchSprite.gameObject, doPause);
        }
        update();

        static void apply(GameObject go, bool doPause)
        {
            if (doPause)
                Tweens.pause(go);
            else
                Tweens.resume(go);
        }
    }

    /// <summary>The time left in percent of the minute: the hand's angle / 3.6.</summary>
    public float getTimerPercentage() => hand is null ? 0f : normalized(hand.transform.localEulerAngles.Z) / kDegreesPerPercent;

    /// <summary>The whole seconds left (0 to 60), shown as "x N" rising above the stopwatch.</summary>
    public int getAndShowCurrentMultiplier()
    {
        int m = MultiplierFor(getTimerPercentage());
        if (multiplier is not { isDestroyed: false } text)
            return m;
        var go = text.gameObject;
        Tweens.cancel(go);
        text.text = "x " + m.ToString(CultureInfo.InvariantCulture);
        var at = transform.position;
        go.transform.position = new Vector3(at.X, at.Y + 1.5f, go.transform.position.Z);
        setAlpha(go, 0f);
        go.setActive(true);
        Tweens.moveLocalY(go, 5f, 2f).setEase(Ease.OutSine);
        Tweens.alpha(go, 1f, 0.3f, 0f);
        Tweens.alpha(go, 0f, 0.4f, 1f).setDelay(1.6f);
        Tweens.delayedCall(go, 2f, () =>
        {
            if (Helper.IsGOValid(text))
                go.setActive(false);
        });
        return m;
    }

    private void startPulse()
    {
        if (_stopwatchSprite is null)
            return;
        Tweens.alpha(_stopwatchSprite, 0.5f, 1f, 1f).setEase(Ease.InOutSine).setLoopPingPong();
    }

    private void startTicking()
    {
        if (_audioSource?.clip is null || context.manager is { soundFX: false })
            return;
        _audioSource.play();
    }

    private void stopTicking()
    {
        if (_audioSource is { isPlaying: true })
            _audioSource.stop();
    }

    private void expire()
    {
        stopTicking();
        Helper.SetAlpha(hand, kExpiredHandAlpha);
    }

    private AudioClip? loadTicking()
    {
        if (context.audio is { } am)
            return am.preloadAudioClip(kTickingClip);
        var clip = world.audio.loadClip("Audio/" + kTickingClip);
        if (clip is null)
            Log.error("Can't load audio clip " + kTickingClip);
        return clip;
    }

    private static void setAngle(GameObject go, float degrees) =>
        go.transform.localEulerAngles = go.transform.localEulerAngles with { Z = degrees };

    /// <summary>An angle brought into 0 to 360 (360 itself stays: a full minute).</summary>
    private static float normalized(float degrees)
    {
        if (degrees is >= 0f and <= 360f)
            return degrees;
        if (!float.IsFinite(degrees))
            return 0f;
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }

    private static void setAlpha(GameObject go, float alpha)
    {
        foreach (var r in go.getComponentsInChildren<Renderer>(includeInactive: true))
            r.alpha = alpha;
    }
}
