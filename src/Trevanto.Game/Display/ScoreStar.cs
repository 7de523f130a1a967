/*
 * Launches pooled labels that rise, fade and return to the pool by themselves. The public Launch
 * methods take a star through spawn, which places it with every part hidden, switch on the parts
 * they need and hand over to rise. From there tweens on the star's own object drive its alpha, its
 * height and its despawn.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Game.Display;

/// <summary>A short-lived label rising from the board where points were made (pooled template "Star").</summary>
public sealed class ScoreStar : Component
{
    public const string kTemplate = "Star";

    public TextMesh? scoreText { get; set; }

    public SpriteRenderer? scoreStarSprite { get; set; }

    public SpriteRenderer? doubleSprite { get; set; }

    public SpriteRenderer? halfSprite { get; set; }

    /// <summary>
    /// Built on first use and then kept, so the part properties must be set before alpha or spawn
    /// reads it.
    /// </summary>
    private Renderer?[]? _parts;

    /// <summary>The four parts: star, double, half and text (taken once the template is built).</summary>
    private Renderer?[] parts => _parts ??= [scoreStarSprite, doubleSprite, halfSprite, scoreText];

    public float alpha
    {
        // Reads the star sprite alone, which works for half and double stars too because the
        // setter writes to hidden parts as well.
        get => scoreStarSprite?.alpha ?? 0f;
        set
        {
            foreach (var r in parts)
            {
                if (r is not null)
                    r.alpha = value;
            }
        }
    }

    public static ScoreStar? LaunchScoreStar(World world, Vector2 startPos, int score)
    {
        var star = spawn(world, startPos);
        if (star is null)
            return null;
        // A score star needs both its text and its star sprite in the template.
        star.scoreText!.gameObject.setActive(true);
        star.scoreStarSprite!.gameObject.setActive(true);
        star.scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        star.rise(startPos, 4f);
        return star;
    }

    public static ScoreStar? LaunchHalfStar(World world, Vector2 startPos) => launchOnly(world, startPos, s => s.halfSprite);

    public static ScoreStar? LaunchDoubleStar(World world, Vector2 startPos) => launchOnly(world, startPos, s => s.doubleSprite);

    private static ScoreStar? launchOnly(World world, Vector2 startPos, Func<ScoreStar, SpriteRenderer?> part)
    {
        var star = spawn(world, startPos);
        if (star is null || part(star) is not { } p)
            return star;
        p.gameObject.setActive(true);
        star.rise(startPos, 3f);
        return star;
    }

    private static ScoreStar? spawn(World world, Vector2 startPos)
    {
        var go = world.pools.spawn("PlayElements", kTemplate);
        var star = go?.getComponent<ScoreStar>();
        if (star is null)
            return null;
        go!.transform.position = new Vector3(startPos, -4.5f);
        go.transform.localEulerAngles = Vector3.Zero;
        // A reused star may still have parts switched on from its last launch.
        foreach (var r in star.parts)
            r?.gameObject.setActive(false);
        return star;
    }

    private void rise(Vector2 startPos, float height)
    {
        alpha = 0f;
        var go = gameObject;
        // Timeline in seconds: fade in from 0 to 0.5, full until 1.5, fade out until 2. The move
        // also lasts 2, so the despawn comes just as the label is invisible and at its top; change
        // these numbers together.
        Tweens.value(go, 0f, 1f, 0.5f, v => alpha = v);
        Tweens.value(go, 1f, 0f, 0.5f, v => alpha = v).setDelay(1.5f);
        Tweens.moveY(go, startPos.Y + height, 2f).setEase(Ease.OutSine);
        Tweens.delayedCall(go, 2f, () => world.pools.despawn(go));
    }
}
