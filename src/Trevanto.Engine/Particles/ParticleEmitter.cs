/*
 * Simulates and draws the particles of one effect. play resets the timers and fires the bursts due
 * at time zero; update then passes the frame time to simulate, which ages, moves and removes
 * particles before it emits new ones through fireBursts and spawn. collect turns each live
 * particle into a quad. Live particles fill the first _count slots of a fixed array, in no lasting
 * order, and the loops rely on that. Once emission ends, particles already alive keep moving until
 * they expire.
 */
using System.Numerics;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Particles;

/// <summary>
/// A simple emitter. Its object's name is the effect's name; the definition is loaded from the
/// particle library when the emitter awakes (or set in code). Particles live in world space.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float life;
        public float size;
        public float rotation;
        public float spin;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    /// <summary>
    /// Part of a particle still owed by rateOverTime. At 30 per second and steps of 0.02 s it grows
    /// by 0.6, so the second step reaches 1.2, spawns one and keeps 0.2.
    /// </summary>
    private float _emitDebt;
    /// <summary>
    /// Index of the first burst not yet fired in the current pass through the duration.
    /// </summary>
    private int _nextBurst;
    private Sprite? _sprite;

    public ParticleEffectDef? effect { get; set; }
    public bool isPlaying { get; private set; }
    public int particleCount => _count;
    public bool isAlive => isPlaying || _count > 0;

    public override void awake()
    {
        // A definition set in code before this call wins over the library lookup.
        effect ??= world.particles.get(gameObject.name);
        sortingLayerName = SortingLayers.kEffects;
        sortingOrder = 50;
    }

    /// <summary>Restarts the effect at the object's position.</summary>
    public void play()
    {
        var def = effect;
        if (def is null)
            return;
        // The array length is the cap that spawn checks, so it has to match this definition.
        if (_particles.Length != def.maxParticles)
            _particles = new Particle[def.maxParticles];
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        isPlaying = true;
        blend = def.blend;
        _sprite = def.sprite is null ? null : world.sprites.get(def.sprite);
        fireBursts();
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void stop() => isPlaying = false;

    public void clear()
    {
        isPlaying = false;
        _count = 0;
    }

    public override void update() => simulate(clock.deltaTime);

    /// <summary>
    /// Advances the effect by dt seconds; a step of zero or less changes nothing. Particles are
    /// moved before the isPlaying check, so that they live on after stop.
    /// </summary>
    public void simulate(float dt)
    {
        var def = effect;
        if (def is null || dt <= 0f)
            return;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                // The last live particle fills the gap, and i steps back so that the moved one is
                // also advanced in this step.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += def.gravity * dt;
            // The factor stops at zero so that strong drag halts a particle instead of reversing
            // it: drag 5 with dt 0.25 would otherwise give -0.25.
            if (def.drag > 0f)
                p.velocity *= MathF.Max(0f, 1f - def.drag * dt);
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
        }
        if (!isPlaying)
            return;
        _time += dt;
        if (def.rateOverTime > 0f && _time <= def.duration)
        {
            _emitDebt += def.rateOverTime * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                spawn(def);
            }
        }
        // Runs before the end check, so that a burst due exactly at the duration still fires.
        fireBursts();
        if (_time >= def.duration)
        {
            if (def.looping)
            {
                // Time past the duration is dropped. Firing again at once lets bursts at time zero
                // open the new pass instead of waiting for the next step.
                _time = 0f;
                _nextBurst = 0;
                fireBursts();
            }
            else
            {
                isPlaying = false;
            }
        }
    }

    /// <summary>
    /// Fires the due bursts in list order. The index moves on after each one, so a long step
    /// catches up on several and none fires twice in a pass.
    /// </summary>
    private void fireBursts()
    {
        var def = effect;
        if (def is null)
            return;
        while (_nextBurst < def.bursts.Count && def.bursts[_nextBurst].time <= _time)
        {
            for (var i = 0; i < def.bursts[_nextBurst].count; i++)
                spawn(def);
            _nextBurst++;
        }
    }

    private void spawn(ParticleEffectDef def)
    {
        // At the cap a new particle is dropped, not queued for later.
        if (_count >= _particles.Length)
            return;
        var rnd = world.cosmeticRandom;
        var origin = transform.position;
        var offset = def.shape switch
        {
            EmitterShape.Circle => RandomInCircle(rnd) * def.radius,
            EmitterShape.Box => new Vector2(((float)rnd.NextDouble() - 0.5f) * def.boxSize.X, ((float)rnd.NextDouble() - 0.5f) * def.boxSize.Y),
            _ => Vector2.Zero,
        };
        var a = def.angle.sample(rnd) * MathF.PI / 180f;
        var s = def.speed.sample(rnd);
        // The position is fixed in world space here, so a particle does not follow the emitter
        // afterwards. A life of at least 0.01 keeps age / life defined in collect.
        _particles[_count++] = new Particle
        {
            position = new Vector2(origin.X, origin.Y) + offset,
            velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
            life = MathF.Max(0.01f, def.lifetime.sample(rnd)),
            size = def.startSize.sample(rnd),
            rotation = def.startRotation.sample(rnd),
            spin = def.angularVelocity.sample(rnd),
        };
    }

    private static Vector2 RandomInCircle(Random rnd)
    {
        // The square root spreads points evenly over the area: a quarter of the draws fall within
        // half the radius, which is a quarter of the disc.
        var r = MathF.Sqrt((float)rnd.NextDouble());
        var a = (float)rnd.NextDouble() * MathF.PI * 2f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    public override Rect bounds
    {
        get
        {
            // With no particles the loop below would leave the extreme start values in place, so
            // the emitter's position serves as an empty rectangle.
            if (_count == 0)
            {
                var p = transform.position;
                return new Rect(p.X, p.Y, 0f, 0f);
            }
            var minX = float.MaxValue;
            var minY = float.MaxValue;
            var maxX = float.MinValue;
            var maxY = float.MinValue;
            for (var i = 0; i < _count; i++)
            {
                var p = _particles[i];
                // Padding by the full start size covers a square of that size at any rotation, as
                // its corners lie only about 0.71 times the size from its centre.
                minX = MathF.Min(minX, p.position.X - p.size);
                maxX = MathF.Max(maxX, p.position.X + p.size);
                minY = MathF.Min(minY, p.position.Y - p.size);
                maxY = MathF.Max(maxY, p.position.Y + p.size);
            }
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public override void collect(DrawList list)
    {
        var def = effect;
        if (def is null || _count == 0)
            return;
        var tex = _sprite?.texture ?? SoftDot;
        var src = _sprite?.rect ?? (0, 0, SoftDot.width, SoftDot.height);
        var item = baseItem(DrawKind.Quad);
        item.texture = tex;
        item.srcX = src.x;
        item.srcY = src.y;
        item.srcW = src.w;
        item.srcH = src.h;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var f = p.age / p.life;
            // Changes linearly over the life: with endSizeFactor 0.5, a particle halfway through
            // has 0.75 of its start size.
            var size = p.size * (1f + (def.endSizeFactor - 1f) * f);
            var c = def.colorAt(f);
            item.color = new Color(c.r * color.r, c.g * color.g, c.b * color.b, c.a * color.a);
            var h = size / 2f;
            // Rotation is applied first, about the particle's own centre; translating first would
            // swing the quad around the world origin.
            var rot = Matrix3x2.CreateRotation(p.rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.position);
            item.bottomLeft = Vector2.Transform(new Vector2(-h, -h), rot);
            item.bottomRight = Vector2.Transform(new Vector2(h, -h), rot);
            item.topRight = Vector2.Transform(new Vector2(h, h), rot);
            item.topLeft = Vector2.Transform(new Vector2(-h, h), rot);
            list.add(item);
        }
    }

    private static TextureSource? _softDot;

    /// <summary>A 32 × 32 white dot with a soft edge.</summary>
    public static TextureSource SoftDot => _softDot ??= MakeSoftDot();

    private static TextureSource MakeSoftDot()
    {
        const int kSize = 32;
        var px = new byte[kSize * kSize * 4];
        for (var y = 0; y < kSize; y++)
        {
            for (var x = 0; x < kSize; x++)
            {
                // Maps pixel centres into the range -1 to 1, so d is the distance from the middle
                // and the corners, beyond 1, get alpha 0.
                var dx = (x + 0.5f) / kSize * 2f - 1f;
                var dy = (y + 0.5f) / kSize * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep curve, flat at both ends: 0.25 becomes about 0.16 and 0.5 stays 0.5.
                a = a * a * (3f - 2f * a);
                var i = (y * kSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }
        return TextureSource.FromPixels("soft-dot", kSize, kSize, px);
    }
}
