using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Results;

/// <summary>
/// Counts what the round did, for the result screen: the points by body region, the biggest hit, the number of
/// hits, the airtime and the distance the figure travelled. At the end of the round it
/// records the score as the level's best when it beats it. It only watches; the round is left alone.
/// </summary>
public sealed class RoundTally : Behaviour
{
    // How far a step's change of velocity may stray from gravity's alone, as a fraction of it, and still be flight.
    private const float FreeFallTolerance = 0.25f;

    [SceneField]
    private GameController? _controller;

    private readonly int[] _regionPoints = new int[4];
    private bool _inFlight;
    private bool _over;
    private int _airSteps;
    private bool _hasLastVelocity;
    private Vector3 _lastVelocity;
    private Vector3 _lastPosition;

    /// <summary>Points scored by hits of <paramref name="region"/>.</summary>
    public int Points(BodyRegion region) => _regionPoints[(int)region];

    public int BiggestHit { get; private set; }

    public int Hits { get; private set; }

    /// <summary>Seconds of game time the figure flew free: steps in which nothing but gravity changed its motion.</summary>
    public float AirtimeSeconds => _airSteps * Time.FixedDeltaTime;

    /// <summary>The length of the path the figure's main body travelled, in metres.</summary>
    public float Distance { get; private set; }

    /// <summary>The round's score beat the level's best (or was its first); known once the round is over.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>Which region a part of the figure belongs to, by its name.</summary>
    public static BodyRegion RegionOf(string partName)
    {
        if (partName.Contains("Head", StringComparison.OrdinalIgnoreCase))
        {
            return BodyRegion.Head;
        }

        if (partName.Contains("Arm", StringComparison.OrdinalIgnoreCase) || partName.Contains("Hand", StringComparison.OrdinalIgnoreCase))
        {
            return BodyRegion.Arms;
        }

        return partName.Contains("Leg", StringComparison.OrdinalIgnoreCase) || partName.Contains("Foot", StringComparison.OrdinalIgnoreCase)
            ? BodyRegion.Legs
            : BodyRegion.Torso;
    }

    protected override void OnEnable()
    {
        RoundEvents.Launched += OnLaunched;
        RoundEvents.Scored += OnScored;
        RoundEvents.Over += OnOver;
    }

    protected override void OnDisable()
    {
        RoundEvents.Launched -= OnLaunched;
        RoundEvents.Scored -= OnScored;
        RoundEvents.Over -= OnOver;
    }

    protected override void FixedUpdate()
    {
        if (!_inFlight || _over || _controller?.Ragdoll is not { } figure)
        {
            return;
        }

        Vector3 at = figure.Body.Position;
        Distance += Vector3.Distance(at, _lastPosition);
        _lastPosition = at;

        // The joints pull the parts about, but only outside forces change the velocity of their centre of mass.
        Vector3 velocity = CentreOfMassVelocity(figure.RigidBodies);
        Vector3 freeFall = PhysicsWorld.DefaultGravity * Time.FixedDeltaTime;
        if (_hasLastVelocity && Vector3.Distance(velocity - _lastVelocity, freeFall) < FreeFallTolerance * freeFall.Length())
        {
            _airSteps++;
        }

        _lastVelocity = velocity;
        _hasLastVelocity = true;
    }

    private static Vector3 CentreOfMassVelocity(IReadOnlyList<Rigidbody> bodies)
    {
        Vector3 momentum = Vector3.Zero;
        float mass = 0f;
        for (int i = 0; i < bodies.Count; i++)
        {
            momentum += bodies[i].Velocity * bodies[i].Mass;
            mass += bodies[i].Mass;
        }

        return mass > 0f ? momentum / mass : Vector3.Zero;
    }

    private void OnLaunched(RoundLaunch launch)
    {
        _inFlight = true;
        _lastPosition = _controller?.Ragdoll?.Body.Position ?? Vector3.Zero;
    }

    private void OnScored(ScoredHit hit)
    {
        if (_over)
        {
            return;
        }

        _regionPoints[(int)RegionOf(hit.Part.Name)] += hit.Points;
        BiggestHit = Math.Max(BiggestHit, hit.Points);
        Hits++;
    }

    private void OnOver()
    {
        _over = true;
        IsNewBest = CustomPlay.IsActive
            ? CustomLevelBests.Current.Record(CustomPlay.Key, GameModel.Score)
            : LevelBests.Current.Record(GameModel.LevelNumber.GetInt(), GameModel.Score);
    }
}
