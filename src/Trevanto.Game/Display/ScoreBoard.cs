/*
 * Displays a player's score, name and portrait, and animates both a change of player and a change
 * of score. switchToPlayer either sets all three at once or fades the texts and turns the
 * portrait, swapping the content halfway. showScoreAnimationFrom splits a difference into steps
 * and schedules them as delayed calls kept in _steps. Both cancel the steps still pending before
 * they begin, so an old count can't write over a newer number. Every number goes through setScore,
 * which keeps shownScore equal to the text.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Model;

namespace Trevanto.Game.Display;

/// <summary>
/// Whose turn it is: the current player's portrait, name and score. Turns the portrait like a card when
/// the turn passes and counts the score up or down digit group by digit group.
/// </summary>
public sealed class ScoreBoard : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    private readonly List<Tween> _steps = new();
    /// <summary>
    /// The portrait's resting scale, read in start; duckCharacter shrinks relative to it and
    /// returns to it.
    /// </summary>
    private Vector3 _portraitScale = Vector3.One;

    public static ScoreBoard? Instance
    {
        get
        {
            var sb = SingletonRef.Get<ScoreBoard>();
            // Logged only while a world is current; without one the lookup just gives null.
            if (sb is null && World.current is not null)
                Log.error("No score board GO in scene");
            return sb;
        }
    }

    public TextMesh? score { get; set; }

    public TextMesh? playerName { get; set; }

    public SpriteRenderer? playerSprite { get; set; }

    public string clickClip { get; set; } = "ScoreClick";

    /// <summary>The number shown now.</summary>
    public int shownScore { get; private set; }

    public override void awake() => SingletonRef.Claim(this);

    public override void onDestroy() => SingletonRef.Release(this);

    public override void start()
    {
        if (playerSprite is not null)
            _portraitScale = playerSprite.transform.localScale;
    }

    public void setScore(int scoreInt)
    {
        shownScore = scoreInt;
        if (score is not null)
            score.text = scoreInt.ToString(CultureInfo.InvariantCulture);
    }

    public void setAnimatedScore(int scoreInt)
    {
        setScore(scoreInt);
        context.audio?.playSoundFx(clickClip);
    }

    public void switchToPlayer(TrPlayer? currentPlayer, TrPlayer newPlayer, bool animated, Action? onFinish = null)
    {
        string portrait = Character.CharacterSpriteName(newPlayer.guest?.country ?? CountryType.None, newPlayer.guest?.gender ?? GenderType.None);
        string name = newPlayer.guest?.Name ?? "";
        // Steps left from the previous player's count would otherwise overwrite the new player's
        // score.
        cancelCount();
        // With no previous player there is nothing to turn away from, so all is set directly and
        // onFinish runs before the method returns.
        if (!animated || currentPlayer is null)
        {
            setScore(newPlayer.score);
            if (playerName is not null)
                playerName.text = name;
            if (playerSprite is not null)
            {
                playerSprite.gameObject.setActive(true);
                playerSprite.spriteName = portrait;
            }
            onFinish?.Invoke();
            return;
        }
        if (score is not null)
        {
            var s = score;
            // Out in 0.3 s, then in again in 0.3 s. The score is read when the first fade ends, so
            // points added meanwhile are shown, while name and portrait were taken at the call.
            Tweens.alpha(s, 0f, 0.3f, 1f).setOnComplete(() =>
            {
                setScore(newPlayer.score);
                Tweens.alpha(s, 1f, 0.3f);
            });
        }
        if (playerName is not null)
        {
            var n = playerName;
            Tweens.alpha(n, 0f, 0.3f, 1f).setOnComplete(() =>
            {
                n.text = name;
                Tweens.alpha(n, 1f, 0.3f);
            });
        }
        if (playerSprite is null)
        {
            // Without a portrait there is no turn to wait for: onFinish runs at once, while the
            // text fades are still going.
            onFinish?.Invoke();
            return;
        }
        var ps = playerSprite;
        if (score is not null)
        {
            var mid = (ps.transform.position + score.transform.position) / 2;
            context.particles?.emit("Starburst", mid.X, mid.Y, -4f);
        }
        // At 90 degrees the portrait stands edge-on, which hides the change of sprite. onFinish
        // runs at this midpoint, 0.3 s in, not after the turn back.
        Tweens.rotateLocal(ps.gameObject, new Vector3(0, 90, 0), 0.3f).setOnComplete(() =>
        {
            ps.gameObject.setActive(true);
            ps.spriteName = portrait;
            Tweens.rotateLocal(ps.gameObject, Vector3.Zero, 0.3f);
            onFinish?.Invoke();
        });
    }

    /// <summary>Counts from start to end: hundreds, then tens, then ones, 0.05 s a step, the first at once.</summary>
    public void showScoreAnimationFrom(int startScore, int endScore)
    {
        cancelCount();
        // Equal scores leave the shown number untouched; only a running count is stopped.
        if (startScore == endScore)
            return;
        int s = endScore > startScore ? 1 : -1;
        int d = Math.Abs(endScore - startScore);
        var values = new List<int>();
        // v carries the running number through the three loops, which add signed steps. From 30 to
        // 7, d is 23 and s is -1, giving 20, 10, 9, 8, 7, so the last value is the end score
        // exactly.
        int v = startScore;
        for (int i = 0; i < d / 100; i++)
            values.Add(v += 100 * s);
        for (int i = 0; i < d % 100 / 10; i++)
            values.Add(v += 10 * s);
        for (int i = 0; i < d % 10; i++)
            values.Add(v += s);
        for (int k = 0; k < values.Count; k++)
        {
            // A copy for each pass, so every delayed call shows its own number. The first value is
            // set directly and never enters _steps, so a count of one step doesn't register as
            // counting.
            int value = values[k];
            if (k == 0)
                setAnimatedScore(value);
            else
                _steps.Add(Tweens.delayedCall(gameObject, k * 0.05f, () => setAnimatedScore(value)));
        }
    }

    /// <summary>How long a count from start to end runs.</summary>
    public static float CountDuration(int startScore, int endScore)
    {
        // Uses the same split as showScoreAnimationFrom and must change with it. From 30 to 7
        // there are 2 tens and 3 ones, 5 steps, and since the first has no delay the result is 4 *
        // 0.05 = 0.2 s. Equal scores give 0.
        int d = Math.Abs(endScore - startScore);
        int steps = d / 100 + d % 100 / 10 + d % 10;
        return Math.Max(0, steps - 1) * 0.05f;
    }

    /// <summary>Whether a count is still running.</summary>
    public bool isCounting => _steps.Any(t => !t.isFinished);

    private void cancelCount()
    {
        foreach (var t in _steps)
            t.cancel();
        _steps.Clear();
    }

    /// <summary>A short shrink-and-return of the portrait (an error was signalled).</summary>
    public void duckCharacter()
    {
        // A portrait that is already tweening, such as during a turn, is left alone, so the two
        // animations don't mix.
        if (playerSprite is null || !playerSprite.gameObject.activeSelf || Tweens.isTweening(playerSprite.gameObject))
            return;
        var go = playerSprite.gameObject;
        // The final assignment puts back the exact resting scale, so repeated ducks can't drift.
        Tweens.scale(go, _portraitScale * new Vector3(0.7f, 0.7f, 1), 0.2f).setLoopPingPong(1).setOnComplete(() => go.transform.localScale = _portraitScale);
    }
}
