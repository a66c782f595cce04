/*
 * Follows objects through creation, activation, frames, destruction and scene changes, mostly by
 * comparing the journal that Probe components write. xUnit builds a new instance of the class for
 * each test, so each gets its own EngineFixture and starts from a cleared journal. Tests that look
 * at FixedUpdate step _fixedStepHost; the others mostly use the fixture's own host. Many checks
 * turn on when a step happens: at once, during the frame or at its end.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    /// <summary>
    /// One frame equals one fixed step, so the first Step already includes a FixedUpdate.
    /// </summary>
    private readonly HeadlessHost _fixedStepHost = new(Time.FixedDeltaTime);

    /// <summary>
    /// Field initialisers run before this body, so the fixture is in place when the journal is
    /// looked up in the current engine context.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Callbacks_run_awake_enable_start_update_in_order()
    {
        new GameObject("a").AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);

        _fixedStepHost.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update"], Probe.Journal);
    }

    [Fact]
    public void Object_created_in_a_start_has_started_before_the_first_physics_step()
    {
        var spawner = new GameObject("spawner").AddComponent<Probe>();
        // The child appears while starts are already being run, and still has to be started in the
        // same frame.
        spawner.OnStart = _ => new GameObject("child").AddComponent<Probe>();

        _fixedStepHost.Step();

        int childStart = Probe.Journal.IndexOf("child.Start");
        int firstFixed = Probe.Journal.FindIndex(l => l.EndsWith(".FixedUpdate", StringComparison.Ordinal));
        // Both searches give -1 when nothing is found. A missing start fails the first condition,
        // and a missing fixed step fails the second.
        Assert.True(childStart >= 0 && childStart < firstFixed, string.Join(", ", Probe.Journal));
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_with_its_path_and_others_still_update()
    {
        var parent = new GameObject("Level");
        var bad = new GameObject("Bad");
        bad.Transform.SetParent(parent.Transform);
        bad.AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException("boom");
        // Created after Bad, so its update has to survive the throw that comes before it in every
        // frame.
        var good = new GameObject("Good").AddComponent<Probe>();

        _engine.Host.Run(3);

        // Every frame's throw is its own line, naming the callback, the component, its path and the exception.
        Assert.Equal(3, good.Updates);
        List<string> errors = _engine.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, static e => Assert.StartsWith("Update of Probe on Level/Bad threw InvalidOperationException: boom", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Inactive_object_gets_no_callbacks_until_activated()
    {
        var obj = new GameObject("late");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        _engine.Host.Run(2);
        // Awake is held back as well when a component is added to an inactive object.
        Assert.Empty(Probe.Journal);

        obj.SetActive(true);
        // Activation runs both callbacks at once, without waiting for a frame, so the next entry,
        // at index 2, is the Start.
        Assert.Equal(["late.Awake", "late.OnEnable"], Probe.Journal);
        _engine.Host.Step();
        Assert.Equal("late.Start", Probe.Journal[2]);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var victim = new GameObject("victim");
        victim.AddComponent<Probe>();
        bool liveDuringFrame = false;
        var killer = new GameObject("killer").AddComponent<Probe>();
        killer.OnUpdate = _ =>
        {
            if (killer.Updates == 1)
            {
                GameObject.Destroy(victim);
                // The result is kept in a local and asserted after the step: the loop catches and
                // logs what an update throws, so a failed assertion in here would not fail the
                // test.
                liveDuringFrame = victim.IsLive() && GameObject.Find("victim") is not null;
            }
        };

        _engine.Host.Step();

        Assert.True(liveDuringFrame);
        Assert.False(victim.IsLive());
        Assert.Null(GameObject.Find("victim"));
        // The prefix "victim.O" picks the On callbacks, and OnEnable from the creation is filtered
        // out, which leaves the two of the destruction in order.
        Assert.Equal(["victim.OnDisable", "victim.OnDestroy"], Probe.Journal.Where(l => l.StartsWith("victim.O", StringComparison.Ordinal) && !l.EndsWith("OnEnable", StringComparison.Ordinal)));
    }

    [Fact]
    public void SetActive_runs_disable_and_enable()
    {
        var obj = new GameObject("t");
        obj.AddComponent<Probe>();
        // Drops the entries from adding the component, so the list below also shows that Awake
        // does not run again.
        Probe.Journal.Clear();

        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(["t.OnDisable", "t.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void LoadScene_happens_at_the_end_of_the_frame_and_persistent_objects_survive()
    {
        // Constructing the object is enough to put it in the scene; KeepAlive merely gives the
        // expression a use.
        SceneManager.Register("Next", _ => GC.KeepAlive(new GameObject("fresh")));
        var keeper = new GameObject("keeper");
        SceneManager.DontDestroyOnLoad(keeper);
        var doomed = new GameObject("doomed");
        doomed.AddComponent<Probe>();
        string? sceneSeenDuringFrame = null;
        doomed.GetComponent<Probe>()!.OnUpdate = p =>
        {
            // This only requests the load: the old scene name is still read on the next line, and
            // is asserted after the step.
            SceneManager.LoadScene("Next");
            sceneSeenDuringFrame = SceneManager.ActiveSceneName;
        };

        _engine.Host.Step();

        Assert.Equal("Untitled", sceneSeenDuringFrame);
        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.True(keeper.IsLive());
        Assert.False(doomed.IsLive());
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void Find_by_name_ignores_inactive_objects_and_by_type_returns_disabled_components()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var shown = new GameObject("shown");
        var probe = shown.AddComponent<Probe>();
        // The component is disabled but its object stays active, unlike the hidden object above.
        probe.Enabled = false;

        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(shown, GameObject.Find("shown"));
        Assert.Same(probe, SceneManager.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Adding_a_component_that_requires_others_adds_them_once()
    {
        var obj = new GameObject("needs");
        // One of the two required components is already present, so only the renderer should be
        // added.
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<NeedsRendering>();

        Assert.Single(obj.Components.OfType<MeshFilter>());
        Assert.Single(obj.Components.OfType<MeshRenderer>());
    }

    [RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
    private sealed class NeedsRendering : Behaviour
    {
    }
}
