/*
 * Covers particle effects from JSON text to drawn particles. ParticleEffectDef.Parse is tried on
 * the README example, the shipped files and malformed input. The emitter test then registers an
 * effect with the world, plays it and advances the host in steps, checking the particle count
 * after each stage.
 */
using System.Numerics;
using Trevanto.Engine.Assets;
using Trevanto.Engine.Core;
using Trevanto.Engine.Particles;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Rendering;

public class ParticleTests : TestWorld
{
    private static string ReadmeExample()
    {
        var readme = File.ReadAllText(Path.Combine(AssetPaths.Locate().root, "..", "src", "Trevanto.Engine", "README.md"));
        // Adding 7 skips the opening fence with its json tag, so the slice starts after it and
        // ends just before the closing fence.
        var start = readme.IndexOf("```json", StringComparison.Ordinal) + 7;
        return readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
    }

    [Fact]
    public void The_documented_example_and_the_shipped_effects_parse()
    {
        var def = ParticleEffectDef.Parse("Example", ReadmeExample());
        Assert.Equal(BlendMode.Additive, def.blend);
        Assert.Equal(new ParticleBurst(0f, 30), def.bursts.Single());
        Assert.Equal(new FloatRange(0.4f, 0.9f), def.lifetime);
        Assert.Equal(EmitterShape.Circle, def.shape);
        Assert.Equal(3, def.colors.Count);

        var folder = AssetPaths.Locate().particles;
        foreach (var name in new[] { "Glitter", "Starburst" })
        {
            var path = Path.Combine(folder, name + ".json");
            // An effect file that is absent is passed over; one that is present must parse and
            // have at least one burst.
            if (File.Exists(path))
                Assert.NotEmpty(ParticleEffectDef.Parse(name, File.ReadAllText(path)).bursts);
        }
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"lifetime\": \"long\"}")]
    [InlineData("{\"colors\": [\"#zzzzzz\"]}")]
    [InlineData("{ broken")]
    public void Malformed_effects_are_refused(string json) =>
        Assert.Throws<FormatException>(() => ParticleEffectDef.Parse("Bad", json));

    [Fact]
    public void Emitter_bursts_ages_and_clears_its_particles()
    {
        var host = Host();
        // The emitter looks the effect up by the name of its game object, so the name Pop here
        // must match the object created below.
        host.world.particles.add(ParticleEffectDef.Parse("Pop", "{\"bursts\":[{\"time\":0,\"count\":10},{\"time\":0.25,\"count\":5}],\"lifetime\":0.5,\"duration\":0.3,\"maxParticles\":12,\"colors\":[\"#ffffff\",\"#ffffff00\"]}"));
        var go = new GameObject(host.world, "Pop");
        var e = go.addComponent<ParticleEmitter>();
        Assert.Equal(SortingLayers.kEffects, e.sortingLayerName);
        go.transform.position = new Vector3(3, 4, -4);
        e.play();
        // The burst at time 0 is emitted by play itself, before any step.
        Assert.Equal(10, e.particleCount);
        host.step(3); // 0.3 s: second burst capped by maxParticles
        // Ten particles plus a burst of five would make 15, and maxParticles stops at 12.
        Assert.Equal(12, e.particleCount);
        Assert.False(e.isPlaying);
        var list = new DrawList();
        host.world.collectDrawList(list);
        Assert.Equal(12, list.count);
        // Now 0.9 s in: even particles born with the second burst, around 0.25 to 0.3 s, have
        // outlived their 0.5 s.
        host.step(6);
        Assert.Equal(0, e.particleCount);
        e.play();
        e.clear();
        // Clearing straight after play must end the emitter too, not just remove the particles
        // already out.
        Assert.False(e.isAlive);

        // A name with no registered effect is reported through the log; play itself does not
        // throw.
        new GameObject(host.world, "Unknown").addComponent<ParticleEmitter>().play();
        expectError("Missing particle effect Unknown");
        Assert.Equal(["Missing particle effect Unknown"], host.world.logger.errors);
    }
}
