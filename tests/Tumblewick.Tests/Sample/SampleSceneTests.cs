/*
 * Loads the Sample scene without a window and works its two controls through their hierarchy
 * paths. Whether the box spins is judged by comparing its rotation across ten frames: it must
 * change before the button is clicked and stay the same after.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Sample;

namespace Tumblewick.Tests.Sample;

/// <summary>The renderer's sample scene, a scene file of the game: it loads, and its two controls do what they say.</summary>
public sealed class SampleSceneTests
{
    [Fact]
    public void The_sample_loads_and_its_button_stops_the_spin_and_its_toggle_switches_the_shadows()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        game.Host.Load("Sample");
        SampleSpin spin = SceneManager.Find("FloatingBox")!.GetComponent<SampleSpin>()!;
        Light light = SceneManager.Find("Sun")!.GetComponent<Light>()!;
        Text label = SceneManager.Find("Canvas/Panel/SpinButton/Label")!.GetComponent<Text>()!;
        Quaternion before = spin.Transform.LocalRotation;
        game.Host.Run(10);
        Assert.NotEqual(before, spin.Transform.LocalRotation);
        Assert.True(light.Shadows);

        HeadlessHost.Click("Canvas/Panel/SpinButton");
        // Two frames let the click take effect before the resting rotation is sampled; sampling at
        // once could catch a last turn.
        game.Host.Run(2);
        Quaternion stopped = spin.Transform.LocalRotation;
        game.Host.Run(10);
        HeadlessHost.Click("Canvas/Panel/ShadowToggle");
        game.Host.Run(2);

        Assert.Equal(stopped, spin.Transform.LocalRotation);
        Assert.Equal("Spin", label.Value);
        Assert.False(light.Shadows);
        Assert.Empty(game.Errors);
    }
}
