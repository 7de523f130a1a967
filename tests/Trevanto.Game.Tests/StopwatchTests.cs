/*
 * Tests the stopwatch by stepping a headless game clock and reading the hand's angle, the alphas,
 * the ticking and the multiplier at chosen times. StopwatchScene builds a world with a temporary
 * settings folder, the game manager and one stopwatch; a test restarts the timer, steps the host
 * with runTo or runFor and compares, and Dispose tears it all down. Expected times follow one
 * scheme: 0.5 s for the turn to the start angle, then 0.6 s for each percent, with the warning in
 * the last ten seconds. The screenshot tests place the stopwatch in a whole game scene instead.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Storage;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Testing;

namespace Trevanto.Game.Tests;

/// <summary>A stopwatch alone on the headless host, the clock stepped in 1/32 s frames (exact in binary).</summary>
public sealed class StopwatchScene : IDisposable
{
    /// <summary>
    /// The Guid gives each scene its own folder, so tests running side by side don't share settings
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trevanto-stopwatch-tests-" + Guid.NewGuid().ToString("N"));

    public StopwatchScene(bool attachRenderer = false)
    {
        Directory.CreateDirectory(_folder);
        world = new World(new WorldOptions { logger = logger, screenWidth = 1280, screenHeight = 960 });
        host = new HeadlessHost(world, 1f / 32f);
        world.makeCurrent();
        if (attachRenderer)
            OffscreenRenderer.Shared.attach(world);
        gm = GameManager.Create(world, new PlainPreferenceStore(Path.Combine(_folder, "settings.json"), logger),
            new PlainPreferenceStore(Path.Combine(_folder, "prefs.json"), logger));
        sw = Stopwatch.Create(world, new Vector3(0, 0, 0));
        // One frame passes before a test reads its start time, so tests measure from now and not
        // from zero.
        host.step();
    }

    /// <summary>
    /// Property initializers run before the constructor body, so the logger exists when
    /// WorldOptions and the preference stores take it.
    /// </summary>
    public Logger logger { get; } = LoggedErrors.begin();
    public World world { get; }
    public HeadlessHost host { get; }
    public GameManager gm { get; }
    public Stopwatch sw { get; }

    public GameObject handGO => sw.hand!.gameObject;
    public float angle => handGO.transform.localEulerAngles.Z;
    public float bodyAlpha => sw.stopwatchSprite!.alpha;
    public float handAlpha => sw.hand!.alpha;
    public double now => world.clock.time;

    /// <summary>Steps until the game clock has reached t.</summary>
    public void runTo(double t)
    {
        // The small tolerance keeps a rounding error from costing an extra frame. A time between
        // two frames is overshot: from a standing start, 0.7 s is 22.4 frames, so the loop stops
        // after 23 frames, at 0.71875 s. A time already reached steps nothing.
        while (world.clock.time < t - 1e-6)
            host.step();
    }

    public void Dispose()
    {
        world.makeCurrent();
        // ToArray takes a copy, so the loop doesn't depend on a collection that changes while its
        // objects are destroyed.
        foreach (var root in world.rootObjects.ToArray())
            GameObject.Destroy(root);
        host.step();
        try
        {
            // An IOException, for example from a file still held open, leaves the folder behind
            // rather than failing the test. The logger is checked last, after the teardown itself
            // has had its chance to log.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
        LoggedErrors.check(logger);
    }
}

public class StopwatchTests
{
    // startPercentage, animate, sound effects on, seconds until pulse and ticking, ticks at all
    public static IEnumerable<object[]> Runs =>
    [
        [100f, false, true, 50.5, true],   // a full minute: the last ten seconds begin 50.5 s after the call
        [10f, true, true, 0.5, true],       // 6 s: warning at once after the 0.5 s turn
        [10f, true, false, 0.5, false],     // sound effects off: pulse without ticking
        [50f, true, true, 20.5, true],
        [0.5f, false, true, 0.0, false],    // 0.3 s left: too short to tick
        [0f, false, true, 0.0, false],      // nothing left: expired at once
        [0f, true, true, 0.5, false],
    ];

    /// <summary>
    /// Each row restarts the timer once and follows it through turn, countdown, warning and expiry,
    /// with all times counted from the call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void RunStartsAtItsAngleRunsDownAfterTheTurnAndWarnsInTheLastTenSeconds(float percentage, bool animate, bool soundFx, double warnAt, bool ticks)
    {
        using var s = new StopwatchScene();
        s.gm.soundFX = soundFx;
        // A full turn stands for 100 percent and for 60 s, so 10 percent starts at 36 degrees and
        // runs for 6 s.
        float start = percentage * 3.6f;
        double seconds = percentage * 60.0 / 100.0;
        double t0 = s.now;
        s.sw.restartTimer(percentage, animate);
        // Without animation the hand is at its start angle at once; with it, the angle is checked
        // only after the 0.5 s turn. The countdown begins at 0.5 s in both cases.
        if (!animate)
            Assert.Equal(start, s.angle, 3);
        // A timer with nothing left shows its hand at half alpha straight away, before any frame
        // has passed.
        Assert.Equal(seconds == 0 ? 0.5f : 1f, s.handAlpha);

        // Checks in the order of their time.
        var checks = new List<(double at, Action check)>
        {
            (0.5, () => Assert.Equal(start, s.angle, 2)),
            (warnAt + 0.2, () =>
            {
                // The body pulses even when the run started expired or is too short to tick, so
                // only the ticking depends on the row.
                Assert.True(s.bodyAlpha < 1f, "body pulses");
                Assert.Equal(ticks, s.sw.isTicking);
            }),
            (0.5 + seconds + 0.1, () =>
            {
                Assert.Equal(0f, s.angle, 3);
                Assert.Equal(0.5f, s.handAlpha);
                Assert.False(s.sw.isTicking);
                Assert.Equal(0, s.sw.getAndShowCurrentMultiplier());
            }),
        };
        // Halfway is meaningful only if there is time to run down: 50 percent runs 30 s, so at
        // 15.5 s the hand has gone from 180 to 90 degrees.
        if (seconds > 0)
            checks.Add((0.5 + (seconds / 2), () => Assert.Equal(start / 2, s.angle, 1)));
        // Rows that warn at once have no quiet time before the warning; a check 0.2 s earlier
        // would lie before the call.
        if (warnAt >= 0.25)
        {
            checks.Add((warnAt - 0.2, () =>
            {
                Assert.Equal(1f, s.bodyAlpha);
                Assert.False(s.sw.isTicking);
            }));
        }
        // The clock can't go back, so a check out of order would run too late. For 0.5 percent the
        // sorted times are 0.2, 0.5, 0.65 and 0.9 s, with the halfway check, added last, coming
        // third.
        foreach (var (at, check) in checks.OrderBy(c => c.at))
        {
            s.runTo(t0 + at);
            check();
        }

        // The pulse goes on without end, between 1 and 0.5.
        var seen = new List<float>();
        // 80 frames are 2.5 s. Frames only sample the pulse, so the extremes are allowed to miss
        // 0.5 and 1 by 0.02.
        for (int i = 0; i < 80; i++)
        {
            s.host.step();
            seen.Add(s.bodyAlpha);
        }
        Assert.InRange(seen.Min(), 0.5f, 0.52f);
        Assert.InRange(seen.Max(), 0.98f, 1f);
    }

    [Theory]
    [InlineData(42.5f, 26)]   // 25.5 s: halves go to the even 26
    [InlineData(41.7f, 25)]
    [InlineData(7.5f, 4)]     // 4.5 s: down to the even 4
    [InlineData(100f, 60)]
    [InlineData(0.8f, 0)]     // 0.48 s
    [InlineData(0f, 0)]
    public void MultiplierIsTheWholeSecondsLeftRoundedHalfToEven(float percentage, int expected)
    {
        using var s = new StopwatchScene();
        // No frame passes between the restart and the readings, so the timer still holds the
        // percentage it was given, and the static MultiplierFor must agree with the instance.
        s.sw.restartTimer(percentage, false);
        Assert.Equal(percentage, s.sw.getTimerPercentage(), 3);
        Assert.Equal(expected, s.sw.getAndShowCurrentMultiplier());
        Assert.Equal(expected, Stopwatch.MultiplierFor(percentage));
    }

    [Fact]
    public void MultiplierFollowsTheClock()
    {
        using var s = new StopwatchScene();
        double t0 = s.now;
        s.sw.restartTimer(100f, false);
        // The 0.5 s before the countdown counts even without animation, so 8 s of running leave 52
        // of 60.
        s.runTo(t0 + 0.5 + 8);
        Assert.Equal(52, s.sw.getAndShowCurrentMultiplier());
        s.runTo(t0 + 0.5 + 59);
        Assert.Equal(1, s.sw.getAndShowCurrentMultiplier());
        // 0.25 s left rounds to 0, so the multiplier is gone before the hand reaches the end at
        // 60.5 s.
        s.runTo(t0 + 0.5 + 59.75);
        Assert.Equal(0, s.sw.getAndShowCurrentMultiplier());
        s.runTo(t0 + 61);
        Assert.Equal(0, s.sw.getAndShowCurrentMultiplier());
    }

    [Fact]
    public void MultiplierTextRisesFadesAndHides()
    {
        using var s = new StopwatchScene();
        var text = s.sw.multiplier!;
        Assert.False(text.gameObject.activeSelf);
        s.sw.restartTimer(42.5f, false);
        Assert.Equal(26, s.sw.getAndShowCurrentMultiplier());
        Assert.True(text.gameObject.activeSelf);
        Assert.Equal("x 26", text.text);
        Assert.Equal(1.5f, text.transform.position.Y, 3);
        Assert.Equal(0f, text.alpha);
        // The text starts invisible, is opaque after 0.4 s, is fading high up at 1.8 s and is
        // hidden by 2.1 s.
        s.host.runFor(0.4f);
        Assert.Equal(1f, text.alpha);
        s.host.runFor(1.4f);
        Assert.True(text.alpha < 1f);
        Assert.True(text.transform.localPosition.Y > 4.5f);
        s.host.runFor(0.3f);
        Assert.False(text.gameObject.activeSelf);
        // A new run does not cut a rising text short; reading again restarts it.
        s.sw.getAndShowCurrentMultiplier();
        // One second in, the second text is still on its way up when the timer is restarted.
        s.host.runFor(1f);
        s.sw.restartTimer(100f, true);
        Assert.True(text.gameObject.activeSelf);
        s.sw.getAndShowCurrentMultiplier();
        Assert.Equal(1.5f, text.transform.position.Y, 3);
    }

    [Fact]
    public void PauseHoldsTheHandAndTheWarningResumeContinues()
    {
        using var s = new StopwatchScene();
        double t0 = s.now;
        s.sw.restartTimer(100f, false);
        s.runTo(t0 + 10.5);
        float held = s.angle;
        // 10 s of running take 60 degrees off the full 360.
        Assert.Equal(300f, held, 1);
        s.sw.pause(true);
        s.runTo(t0 + 30.5);
        Assert.Equal(held, s.angle);
        s.sw.pause(false);
        // 20 s paused: everything comes 20 s later.
        s.runTo(t0 + 50.5 + 20 - 0.2);
        Assert.Equal(1f, s.bodyAlpha);
        Assert.False(s.sw.isTicking);
        s.runTo(t0 + 50.5 + 20 + 0.2);
        Assert.True(s.sw.isTicking);
        // No frame passes between this pause and the resume, so it adds no delay and the end still
        // comes at 80.5 s.
        s.sw.pause(true);
        Assert.True(s.sw.isTicking, "ticking is muted, not stopped, while paused");
        s.sw.pause(false);
        s.runTo(t0 + 60.5 + 20 - 0.1);
        Assert.True(s.angle > 0f);
        s.runTo(t0 + 60.5 + 20 + 0.1);
        Assert.Equal(0f, s.angle);
        Assert.False(s.sw.isTicking);
    }

    [Fact]
    public void BarModeSpinsBackwardsEndlesslyUntilTheNextRun()
    {
        using var s = new StopwatchScene();
        double t0 = s.now;
        s.sw.restartTimer(50f, false);
        s.sw.switchToBarmodeTimer();
        Assert.True(s.sw.isSpinning);
        Assert.Equal(180f, s.angle, 3);
        s.host.step(6);
        // 6 frames are 0.1875 s, which at 600 degrees a second adds 112.5 to reach 292.5. That
        // stays below 360, so the comparison needs no wrap-around.
        Assert.Equal(180f + (360f * 6 / 32 / 0.6f), s.angle, 1);   // backwards: the angle grows, a turn in 0.6 s
        var readings = new List<int>();
        // 960 frames are 30 s. The hand moves 18.75 degrees a frame, so a turn takes 19.2 frames
        // and successive turns are sampled at different angles, which lets the readings come near
        // both ends of the scale.
        for (int i = 0; i < 30 * 32; i++)
        {
            s.host.step();
            Assert.InRange(s.sw.getTimerPercentage(), 0f, 100f);
            readings.Add(Stopwatch.MultiplierFor(s.sw.getTimerPercentage()));
        }
        Assert.True(Tweens.isTweening(s.handGO), "still spinning after 30 s");
        Assert.InRange(readings.Min(), 0, 1);
        Assert.Equal(60, readings.Max());
        s.sw.restartTimer(100f, true);
        Assert.False(s.sw.isSpinning);
        s.host.runFor(0.5f);
        // A full timer reads as 360 degrees, not as 0, which would mean expired.
        Assert.Equal(360f, s.angle, 2);
    }

    [Fact]
    public void ResetStopsEverythingAndRestoresScaleAndAlpha()
    {
        using var s = new StopwatchScene();
        s.sw.restartTimer(10f, true);
        // 10 percent ends at 6.5 s, so at 7 s the timer has expired with its pulse still running,
        // and reset has a tween to stop.
        s.host.runFor(7f);
        Assert.Equal(0.5f, s.handAlpha);
        // The scales are set wrong by hand so that reset has something to restore.
        s.handGO.transform.localScale = new Vector3(2, 2, 1);
        s.sw.stopwatchSprite!.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        s.sw.reset();
        Assert.Equal(1f, s.handAlpha);
        Assert.Equal(1f, s.bodyAlpha);
        Assert.Equal(Vector3.One, s.handGO.transform.localScale);
        Assert.Equal(Vector3.One, s.sw.stopwatchSprite.transform.localScale);
        Assert.False(Tweens.isTweening(s.handGO));
        Assert.False(Tweens.isTweening(s.sw.stopwatchSprite.gameObject));
        // Two more seconds show that nothing left over starts the pulse or the ticking again.
        s.host.runFor(2f);
        Assert.Equal(1f, s.bodyAlpha);
        Assert.False(s.sw.isTicking);
    }

    /// <summary>
    /// Values outside 0 to 100 become 0 and are not clamped to the nearer end: 100.5 gives 0, not
    /// 100. Storing also drops what is below 0.5, so 0.49 is stored as 0 and 0.5 is kept.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(100.5f, 0f, 0f)]
    [InlineData(100f, 100f, 100f)]
    [InlineData(30f, 30f, 30f)]
    [InlineData(0.3f, 0.3f, 0f)]      // less than 0.5 is stored as 0
    [InlineData(0.49f, 0.49f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void DamagedOrTinyPercentagesReadAndStoreAsZero(float value, float sanitized, float stored)
    {
        Assert.Equal(sanitized, Stopwatch.SanitizePercentage(value));
        Assert.Equal(stored, Stopwatch.PercentageToStore(value));
    }

    [Fact]
    public void DamagedRestartValueRunsAsExpired()
    {
        using var s = new StopwatchScene();
        s.sw.restartTimer(float.NaN, false);
        Assert.Equal(0f, s.angle);
        Assert.Equal(0.5f, s.handAlpha);
    }

    [Fact]
    public void InstanceIsSetAtCreationAndClearedWithItsLogLine()
    {
        using var s = new StopwatchScene();
        Assert.Same(s.sw, Stopwatch.Instance);
        GameObject.Destroy(s.sw.gameObject);
        // The reference is cleared by Destroy itself, with no frame stepped in between.
        Assert.Null(Stopwatch.Instance);
        Assert.True(s.logger.contains("Clearing static Stopwatch instance ref."));
    }
}

/// <summary>The stopwatch beside the score board of a game screen, rendered for a person to look at.</summary>
public class StopwatchScreenshotTests
{
    [Theory]
    [InlineData(1280, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    public void StopwatchBesideTheScoreBoardRendersWithoutErrors(int width, int height)
    {
        using var f = new SceneFixture([new(Model.PlayerType.Human), new(Model.PlayerType.Human)], seed: 3, width: width, height: height);
        OffscreenRenderer.Shared.attach(f.world);
        f.waitForHuman();
        // Half the view width beyond 13.6 moves the stopwatch to the right; in a narrower view the
        // shift stays 0, so x is at least 11.35.
        float right = MathF.Max(0f, f.world.mainCamera.viewWidth / 2f - 13.6f);
        var sw = Stopwatch.Create(f.world, new Vector3(11.35f + right, -1.55f, -0.1f));
        sw.restartTimer(100f, true);
        f.host.runFor(0.5f + 17.6f);   // 42.4 s left
        Assert.Equal(42, sw.getAndShowCurrentMultiplier());
        // 0.7 s after the reading the multiplier text is still up, so the first picture includes
        // it.
        f.host.runFor(0.7f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"stopwatch-{width}x{height}.png"), width, height);
        // 17.6 + 0.7 + 33.2 s have run, so 8.5 s are left; the 10 s that follow take the timer
        // past its end for the last picture.
        f.host.runFor(33.2f);   // the last ten seconds: pulsing
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"stopwatch-warning-{width}x{height}.png"), width, height);
        f.host.runFor(10f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"stopwatch-expired-{width}x{height}.png"), width, height);
    }
}
