using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;

namespace Tumblewick.Falls;

/// <summary>
/// The world pose of each of a fall's figure bodies at every fixed step from the launch, taken by simulating the
/// fall again (in a context of its own) with a <see cref="Capture"/> in its scene.
/// </summary>
public sealed class GhostTrack
{
    private GhostTrack(string[] names, Vector3[] positions, Quaternion[] rotations, int steps)
    {
        Names = names;
        Positions = positions;
        Rotations = rotations;
        Steps = steps;
    }

    /// <summary>Simulates a fall with a hook run after its first frame; the game's boot sets it (the simulation needs the whole game).</summary>
    public static Func<Fall, Action, FallVerdict>? Simulate
    {
        get => EngineContext.Current.Get<State>().Simulate;
        set => EngineContext.Current.Get<State>().Simulate = value;
    }

    /// <summary>The bodies' object names, in the order of each step's poses.</summary>
    public IReadOnlyList<string> Names { get; }

    public Vector3[] Positions { get; }

    public Quaternion[] Rotations { get; }

    public int Steps { get; }

    /// <summary>The track of <paramref name="fall"/>, or null when it does not play out as recorded.</summary>
    public static GhostTrack? Of(Fall fall)
    {
        if (Simulate is not { } simulate)
        {
            return null;
        }

        Capture? capture = null;
        FallVerdict verdict = simulate(fall, () => capture = new GameObject("GhostCapture").AddComponent<Capture>());
        if (!verdict.Verified || capture is null || capture.Count == 0)
        {
            return null;
        }

        int bodies = capture.Names.Length;
        return new GhostTrack(capture.Names, capture.Positions[..(capture.Count * bodies)], capture.Rotations[..(capture.Count * bodies)], capture.Count);
    }

    private sealed class State
    {
        public Func<Fall, Action, FallVerdict>? Simulate;
    }

    /// <summary>Takes the figure's body poses at each fixed step once the figure is launched.</summary>
    public sealed class Capture : Behaviour
    {
        private Rigidbody[] _bodies = [];
        private bool _launched;
        private Action<RoundLaunch>? _onLaunched;

        public string[] Names { get; private set; } = [];

        public Vector3[] Positions { get; private set; } = [];

        public Quaternion[] Rotations { get; private set; } = [];

        public int Count { get; private set; }

        protected override void OnEnable()
        {
            _onLaunched ??= _ => Launched();
            RoundEvents.Launched += _onLaunched;
        }

        protected override void OnDisable() => RoundEvents.Launched -= _onLaunched;

        protected override void FixedUpdate()
        {
            if (!_launched || Count * _bodies.Length >= Positions.Length)
            {
                return;
            }

            int at = Count * _bodies.Length;
            for (int i = 0; i < _bodies.Length; i++)
            {
                Transform t = _bodies[i].Transform;
                Positions[at + i] = t.Position;
                Rotations[at + i] = t.Rotation;
            }

            Count++;
        }

        private void Launched()
        {
            var bodies = new List<Rigidbody>();
            SceneManager.FindObjectOfType<GameController>()?.Ragdoll?.GameObject.GetComponentsInChildren(bodies);
            _bodies = [.. bodies];
            Names = [.. bodies.Select(static b => b.GameObject.Name)];
            Positions = new Vector3[FallFormat.MaxChecks * _bodies.Length];
            Rotations = new Quaternion[Positions.Length];
            _launched = true;
        }
    }
}
