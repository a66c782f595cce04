/*
 * Throws from inside the frame loop and checks which faults it survives. An
 * InvalidOperationException from a scene module becomes an error line and the frames go on, while
 * a SceneLoadException, from a Start or from a scene load, sets Application.FatalError and
 * requests a quit. Each test opens its own EngineFixture, asks the host for several frames and
 * then reads counters and captured log lines to see how far the loop got.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;

namespace Tumblewick.Platform.Tests.Core;

/// <summary>
/// What a fault inside the frame loop does: a module that throws is logged and the frames, the other modules and
/// the behaviours go on; a file that cannot be loaded ends the game with its message instead.
/// </summary>
public sealed class FrameFaultTests
{
    /// <summary>
    /// The flag picks which callback of FaultyModule throws, and the text is what the log line must
    /// call that callback.
    /// </summary>
    [Theory]
    [InlineData(false, "fixed step")]
    [InlineData(true, "end of frame")]
    public void A_module_that_throws_is_logged_with_its_scene_and_the_loop_goes_on(bool atEndOfFrame, string what)
    {
        using var engine = new EngineFixture();
        Scene scene = SceneManager.ActiveScene;
        scene.GetModule<FaultyModule>().AtEndOfFrame = atEndOfFrame;
        // A full count on this second module shows that the throw does not cut off the rest of the
        // scene's modules.
        CountingModule after = scene.GetModule<CountingModule>();
        Probe good = new GameObject("Good").AddComponent<Probe>();
        // With frames as long as the fixed step, 30 frames mean 30 fixed steps, so one expected
        // number serves both cases.
        var host = new HeadlessHost(Time.FixedDeltaTime);

        host.Run(30);

        Assert.Equal(30, good.Updates);
        Assert.Equal(30, atEndOfFrame ? after.EndsOfFrame : after.FixedSteps);
        Assert.False(Application.QuitRequested, "a module's fault ended the game");
        // Assert.All passes on an empty collection, so the presence of errors is checked first.
        Assert.NotEmpty(engine.Errors);
        Assert.All(engine.Errors, e =>
        {
            Assert.Contains($"{what} of {nameof(FaultyModule)} in scene \"{scene.Name}\" threw", e, StringComparison.Ordinal);
            Assert.Contains("module fault", e, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_template_a_callback_cannot_load_ends_the_game_with_the_file_message()
    {
        using var engine = new EngineFixture();
        var loader = new GameObject("Loader").AddComponent<Probe>();
        // The null arguments leave no trace in the message, which is just the file and the reason.
        // Compare the scene test below, where object and field are given.
        loader.OnStart = _ => throw new SceneLoadException("Levels/Level0.json", null, null, null, "malformed JSON at line 3, column 1");
        Probe other = new GameObject("Other").AddComponent<Probe>();

        engine.Host.Run(10);

        Assert.Equal("Levels/Level0.json: malformed JSON at line 3, column 1", Application.FatalError);
        Assert.True(Application.QuitRequested);
        // Ten frames were asked for, but Other updates once: the frame with the failed Start is
        // completed and no further one runs.
        Assert.Equal(1, other.Updates);
        // The fault is logged with its callback and object, yet does not count among the errors.
        Assert.Contains(engine.Lines, l => l.Text.Contains("Start of Probe on Loader", StringComparison.Ordinal));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_at_the_end_of_a_frame_ends_the_game()
    {
        using var engine = new EngineFixture();
        SceneManager.Register("Broken", _ => throw new SceneLoadException("Scenes/Broken.json", "Root", null, "template", "no such template"));
        // This only requests the load. The registered builder throws at the end of the first
        // frame, so FrameCount stays at 1 although five frames were asked for.
        SceneManager.LoadScene("Broken");

        engine.Host.Run(5);

        Assert.Equal("cannot load scene \"Broken\": Scenes/Broken.json: object \"Root\", field \"template\": no such template", Application.FatalError);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Time.FrameCount);
    }

    private sealed class FaultyModule : SceneModule
    {
        /// <summary>
        /// Exactly one of the two callbacks throws, depending on this flag.
        /// </summary>
        public bool AtEndOfFrame { get; set; }

        protected internal override void FixedStep(float dt)
        {
            if (!AtEndOfFrame)
            {
                throw new InvalidOperationException("module fault");
            }
        }

        protected internal override void EndOfFrame()
        {
            if (AtEndOfFrame)
            {
                throw new InvalidOperationException("module fault");
            }
        }
    }

    private sealed class CountingModule : SceneModule
    {
        public int FixedSteps { get; private set; }

        public int EndsOfFrame { get; private set; }

        protected internal override void FixedStep(float dt) => FixedSteps++;

        protected internal override void EndOfFrame() => EndsOfFrame++;
    }
}
