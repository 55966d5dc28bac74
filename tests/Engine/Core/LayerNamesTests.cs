/*
 * Checks that layer names are kept per host and that a name, once given, is fixed. The first test
 * goes through the static LayerMask, which answers for the current host; the second uses
 * LayerNames directly and needs no host.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Xunit;

namespace Hookline.Tests.Engine.Core;

public class LayerNamesTests
{
    [Fact]
    public void Names_belong_to_the_host_that_registered_them()
    {
        using var first = TestHost.Create();
        first.Layers.Set(9, "Ground");
        Assert.Equal(9, LayerMask.NameToLayer("Ground"));

        using var second = TestHost.Create(); // now the current host
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
        Assert.Equal("", LayerMask.LayerToName(9));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        // An unknown name adds nothing to the mask and raises no error.
        Assert.Equal(0, LayerMask.GetMask("Ground"));
    }

    [Theory]
    [InlineData(9, "Ground", true)]      // the same again changes nothing
    [InlineData(9, "Floor", false)]      // a named layer keeps its name
    [InlineData(10, "Ground", false)]    // a name is one layer's
    [InlineData(2, "Ground", false)]     // the engine's own names stay
    [InlineData(3, "", false)]
    [InlineData(32, "Far", false)]
    [InlineData(-1, "Below", false)]
    public void Naming_a_layer_twice_or_out_of_range_is_refused(int layer, string name, bool allowed)
    {
        var names = new LayerNames();
        names.Set(9, "Ground");
        // The exception is recorded and not left to escape, so the checks below can show that a
        // refused call left the earlier names intact.
        var error = Record.Exception(() => names.Set(layer, name));
        Assert.Equal(allowed, error is null);
        Assert.Equal(9, names.NameToLayer("Ground"));
        Assert.Equal("Ignore Raycast", names.LayerToName(2));
    }
}
