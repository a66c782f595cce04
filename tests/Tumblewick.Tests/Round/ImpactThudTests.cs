/*
 * Checks the knock volume at the quiet and full ends and between them.
 */
using System.Numerics;
using Tumblewick.Round;

namespace Tumblewick.Tests.Round;

public sealed class ImpactThudTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(9f, 1f)]
    [InlineData(30f, 1f)]
    public void The_knock_is_silent_when_slow_and_full_when_hard(float speed, float volume) =>
        Assert.Equal(volume, ImpactThud.VolumeFor(new Vector3(0, -speed, 0)), 3);

    [Fact]
    public void Harder_impacts_knock_louder()
    {
        // This velocity is purely horizontal, so a volume taken from vertical speed alone would be
        // 0 here and fail.
        float soft = ImpactThud.VolumeFor(new Vector3(2, 0, 0));
        float hard = ImpactThud.VolumeFor(new Vector3(0, 6, 0));
        Assert.True(soft > 0f && hard > soft, $"2 m/s gave {soft}, 6 m/s gave {hard}");
    }
}
