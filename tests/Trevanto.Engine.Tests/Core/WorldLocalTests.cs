/*
 * Checks that WorldLocal keeps one value per world, with current reading and writing that of the
 * current world, and falls back to the factory for a world without a value or for null.
 */
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Tests.Core;

public class WorldLocalTests : TestWorld
{
    [Fact]
    public void Each_world_sees_its_own_value_and_one_that_set_none_sees_the_fallback()
    {
        var local = new WorldLocal<string>(() => "default");
        var a = Host().world;
        var b = Host().world;
        a.makeCurrent();
        local.current = "a";
        Assert.Equal("default", local.get(b));
        b.makeCurrent();
        Assert.Equal("default", local.current);
        local.current = null;
        Assert.Null(local.current); // a value set to nothing is not the fallback
        Assert.Equal("a", local.get(a));
        // Reset forgets the stored null, so the fallback shows again; assigning null does not do
        // that.
        local.reset(b);
        Assert.Equal("default", local.current);
        Assert.Equal("default", local.get(null));
    }
}
