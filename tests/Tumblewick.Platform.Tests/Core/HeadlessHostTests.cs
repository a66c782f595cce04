/*
 * Checks that a headless run repeats for the same seed and that scripted input arrives with the
 * next frame. RunWander moves five objects at random for 120 frames in a fresh engine and returns
 * their end positions as one string to compare, while ClickCounter notes clicks and whether space
 * was down when they came.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.Tests.Core;

public sealed class HeadlessHostTests
{
    [Fact]
    public void Same_seed_gives_the_same_run()
    {
        Assert.Equal(RunWander(42), RunWander(42));
        // Without this line a generator that ignored its seed would pass.
        Assert.NotEqual(RunWander(42), RunWander(43));
    }

    [Fact]
    public void Scripted_key_and_click_reach_the_game_in_the_next_frame()
    {
        using var engine = new EngineFixture();
        var button = new GameObject("Canvas");
        var clicks = button.AddComponent<ClickCounter>();
        var child = new GameObject("Ok");
        child.Transform.SetParent(button.Transform);
        var okClicks = child.AddComponent<ClickCounter>();
        engine.Host.Step();

        Platform.Host.HeadlessHost.Click("Canvas/Ok");
        Platform.Host.HeadlessHost.PressKey(Key.Space);
        // The scripted input is held until the next step; nothing has been clicked yet.
        Assert.Equal(0, okClicks.Count);
        engine.Host.Step();

        Assert.Equal(1, okClicks.Count);
        // The parent is clickable too, so this shows that the click stays with the object at the
        // end of the path.
        Assert.Equal(0, clicks.Count);
        // The key was scripted after the click, yet Click already sees it: both belong to the same
        // frame.
        Assert.True(okClicks.SawSpace);
    }

    private static string RunWander(int seed)
    {
        using var engine = new EngineFixture(seed);
        for (int i = 0; i < 5; i++)
        {
            new GameObject($"w{i}").AddComponent<Wanderer>();
        }

        engine.Host.Run(120);
        return string.Join(";", SceneManager.ActiveScene.RootObjects.Select(o => o.Transform.Position.ToString()));
    }

    private sealed class Wanderer : Behaviour
    {
        /// <summary>
        /// Three draws per update make the end position depend on the seed through all 120 frames.
        /// </summary>
        protected internal override void Update() =>
            Transform.Position += new Vector3(Rng.Range(-1f, 1f), Rng.Value, Rng.Range(0, 3)) * Time.DeltaTime;
    }

    private sealed class ClickCounter : Behaviour, IClickable
    {
        public int Count { get; private set; }

        public bool SawSpace { get; private set; }

        public bool CanClick => true;

        public void Click()
        {
            Count++;
            SawSpace |= Keyboard.GetKeyDown(Key.Space);
        }
    }
}
