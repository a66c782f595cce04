/*
 * Checks that setting Renderer.ShadowMapSize to a bad value throws, names that value in the
 * message and leaves the size as it was.
 */
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Platform.Tests.Rendering;

public sealed class ShadowMapSizeTests
{
    /// <summary>
    /// 256 and 8192 are powers of two outside the range; 1000 is inside it but no power of two.
    /// </summary>
    [Theory]
    [InlineData(256)]
    [InlineData(1000)]
    [InlineData(8192)]
    public void A_shadow_map_size_that_is_not_a_power_of_two_from_512_to_4096_is_refused_and_the_last_good_one_kept(int size)
    {
        int before = Renderer.ShadowMapSize;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Renderer.ShadowMapSize = size);

        Assert.Contains(size.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Renderer.ShadowMapSize);
    }
}
