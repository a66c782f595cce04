/*
 * Steps behaviours that override different callbacks and compares the exact sequence of calls they
 * wrote down. The calls of both tests go to one static list, so each test clears it before it
 * counts; xUnit runs the tests of one class one after another, which keeps their lines apart.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;

namespace Tumblewick.Platform.Tests.Core;

/// <summary>The frame loop walks only behaviours that override a callback; these must still get every call, in creation order.</summary>
public sealed class FrameCallbackTests
{
    private static readonly List<string> Calls = [];

    [Fact]
    public void Overrides_on_the_type_or_a_base_class_run_in_creation_order_and_others_are_skipped()
    {
        using var engine = new EngineFixture();
        Calls.Clear();
        // A frame as long as the fixed step gives one fixed step per frame, hence a single
        // "d.Fixed" in each.
        var host = new HeadlessHost(Time.FixedDeltaTime);
        new GameObject("a").AddComponent<LateOnly>();
        new GameObject("b").AddComponent<InheritsUpdate>();
        new GameObject("c").AddComponent<NoCallbacks>();
        new GameObject("d").AddComponent<AllThree>();

        host.Step();
        host.Step();

        // Calls are grouped by phase, and within a phase follow creation order: b before d in
        // Update, a before d in LateUpdate. Object c adds nothing.
        string[] frame = ["d.Fixed", "b.Update", "d.Update", "a.Late", "d.Late"];
        Assert.Equal([.. frame, .. frame], Calls);
    }

    [Fact]
    public void A_destroyed_behaviour_gets_no_more_calls_and_one_created_later_joins_in_order()
    {
        using var engine = new EngineFixture();
        Calls.Clear();
        var first = new GameObject("a").AddComponent<AllThree>();
        engine.Host.Step();
        GameObject.Destroy(first.GameObject);
        engine.Host.Step();
        // The destroyed object may still be called in the frame that removes it, so the list is
        // emptied after that frame.
        Calls.Clear();
        new GameObject("b").AddComponent<InheritsUpdate>();
        new GameObject("c").AddComponent<LateOnly>();

        engine.Host.Step();

        Assert.Equal(["b.Update", "c.Late"], Calls);
    }

    private class UpdatesByName : Behaviour
    {
        protected internal override void Update() => Calls.Add($"{Name}.Update");
    }

    /// <summary>
    /// Overrides nothing itself, so a search that looked just at methods declared on the concrete
    /// type would miss its Update.
    /// </summary>
    private sealed class InheritsUpdate : UpdatesByName
    {
    }

    private sealed class LateOnly : Behaviour
    {
        protected internal override void LateUpdate() => Calls.Add($"{Name}.Late");
    }

    private sealed class NoCallbacks : Behaviour
    {
    }

    private sealed class AllThree : Behaviour
    {
        protected internal override void FixedUpdate() => Calls.Add($"{Name}.Fixed");

        protected internal override void Update() => Calls.Add($"{Name}.Update");

        protected internal override void LateUpdate() => Calls.Add($"{Name}.Late");
    }
}
