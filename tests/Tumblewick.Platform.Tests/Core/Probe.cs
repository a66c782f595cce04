/*
 * Gives lifecycle tests a component they can watch and steer: it journals its callbacks, counts
 * its updates and runs a test's own code from Start and Update. The journal is looked up in the
 * current engine context on each access, so it must be read in the context the behaviour ran in.
 */
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Tests.Core;

/// <summary>A behaviour that writes each callback it gets into its context's journal as "name.Callback".</summary>
public class Probe : Behaviour
{
    public static List<string> Journal => ContextJournal<Probe>.Current;

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnUpdate { get; set; }

    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    protected override void Awake() => Journal.Add($"{Name}.Awake");

    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    protected override void Start()
    {
        Journal.Add($"{Name}.Start");
        // The entry is written before the hook runs, so it remains even if the hook throws.
        OnStart?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        // Only the first call is journaled, here and in Update, which keeps expected lists short
        // over many frames; the counter has the total.
        if (FixedUpdates == 1)
        {
            Journal.Add($"{Name}.FixedUpdate");
        }
    }

    protected internal override void Update()
    {
        // Raised before the hook, so a hook sees 1 on its first call and a throwing hook still
        // counts.
        Updates++;
        if (Updates == 1)
        {
            Journal.Add($"{Name}.Update");
        }

        OnUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
}
