using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Cameras;

/// <summary>
/// Steers the <see cref="CameraOrbit"/> on its object through the round. Before the launch it looks over the
/// figure and the arrow down the course; in the fall it holds a three-quarter side view that leads the figure along
/// its motion, at a distance that keeps the figure a set share of the view's height, and swings round whatever would
/// cut the view short. It only sets the orbit's angles, distance and offset, damped, so the orbit's own smoothing,
/// pull-in and the player's dragging all still apply; a drag or a zoom hands the camera to the player until they
/// leave it alone for <see cref="ReturnAfterSeconds"/>. When the orbit is switched off (the round is over) it stops.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    // Turns from the wanted view (yaw, pitch) tried when the way behind the focus is short, in order of preference.
    // Looking down more clears most views in levels open to the sky, so steeper ones come first.
    private static readonly (float Yaw, float Pitch)[] Probes =
        [(0f, 15f), (0f, 30f), (30f, 15f), (-30f, 15f), (30f, 0f), (-30f, 0f), (0f, 45f), (60f, 15f), (-60f, 15f), (90f, 25f), (-90f, 25f)];

    [SceneField]
    private GameController? _controller;

    private CameraOrbit? _orbit;
    private Camera? _camera;
    private RagdollController? _figure;
    private Rigidbody? _hips;
    private float _figureHeight = 1.7f;
    private CameraFraming? _hints;
    private float _headingYaw;
    private bool _headingSet;
    private Vector3 _lead;
    private Vector2 _avoid;
    private Vector2 _avoidGoal;
    private int _framesSteered;

    /// <summary>Whether the camera steers itself (the --camera option); off, the orbit is the player's alone. Process-wide.</summary>
    public static bool Automatic
    {
        get => S.Automatic;
        set => S.Automatic = value;
    }

    /// <summary>Degrees between the motion and the line of sight in the fall: 90 is straight from the side.</summary>
    public float SideAngle { get; set; } = 62f;

    public float FallPitch { get; set; } = 32f;

    public float AimPitch { get; set; } = 30f;

    /// <summary>Degrees the aiming view stands off the course line, on the fall's side.</summary>
    public float AimYaw { get; set; } = 22f;

    /// <summary>The figure's standing height as a share of the view's height.</summary>
    public float HeightShare { get; set; } = 0.22f;

    /// <summary>How far ahead of the figure the camera looks, in seconds of its motion.</summary>
    public float LeadSeconds { get; set; } = 0.3f;

    public float MaxLead { get; set; } = 1.8f;

    public float ReturnAfterSeconds { get; set; } = 4f;

    /// <summary>How quickly the angles and the distance close on what is wanted, per second.</summary>
    public float Sharpness { get; set; } = 1.8f;

    /// <summary>The fastest the camera turns, in degrees per second.</summary>
    public float MaxTurnRate { get; set; } = 50f;

    /// <summary>True while the player's drag or zoom holds the camera.</summary>
    public bool PlayerHolds => _orbit is not null && _orbit.SecondsSinceInput < ReturnAfterSeconds;

    protected override void Start()
    {
        _orbit = GetComponent<CameraOrbit>();
        _camera = GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (!Automatic || _orbit is not { Enabled: true } orbit || PlayerHolds || !FigureReady())
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        CameraFraming? hints = _hints;
        float side = hints is { Side: < 0f } ? -1f : 1f;
        float courseYaw = hints?.CourseYaw ?? 0f;
        float distance = hints is { Distance: > 0f } ? hints.Distance : DistanceForShare();
        float yaw, pitch;
        Vector3 offset;
        if (_hips!.IsKinematic)
        {
            // Aiming: from behind and a little to the side, looking past the arrow down the course.
            Vector3 course = Flat(courseYaw);
            yaw = courseYaw + (side * AimYaw);
            pitch = AimPitch;
            distance *= 1.15f;
            offset = (course * 2.2f) + new Vector3(0f, -0.3f, 0f);
            _headingYaw = courseYaw;
            _headingSet = true;
            _lead = Vector3.Zero;
        }
        else
        {
            Vector3 v = _hips.Velocity;
            TrackHeading(v, dt);
            Vector3 lead = new Vector3(v.X, v.Y * 0.3f, v.Z) * LeadSeconds;

            // Closer in, the view is smaller: the lead shrinks with it so the figure stays well inside.
            float maxLead = Math.Min(MaxLead, 0.3f * orbit.PlacedDistance * TanHalfFov());
            float length = lead.Length();
            if (length > maxLead)
            {
                lead *= maxLead / length;
            }

            _lead = Vector3.Lerp(_lead, lead, 1f - MathF.Exp(-2.5f * dt));
            yaw = _headingYaw + (side * SideAngle);
            pitch = hints is { Pitch: > 0f } ? hints.Pitch : FallPitch;
            offset = _lead + new Vector3(0f, 0.45f, 0f);
        }

        Vector2 avoid = Avoid(orbit, yaw, pitch, distance, dt);
        yaw += avoid.X;
        pitch = Math.Min(pitch + avoid.Y, orbit.MaxPitch);
        if (_framesSteered++ == 0)
        {
            // A new round has shown nothing yet: start at its view instead of swinging into it.
            orbit.Yaw = yaw;
            orbit.Pitch = pitch;
            orbit.Distance = Math.Clamp(distance, orbit.MinDistance, orbit.MaxDistance);
            orbit.TargetOffset = offset;
            orbit.Snap();
            return;
        }

        float k = 1f - MathF.Exp(-Sharpness * dt);
        float maxStep = MaxTurnRate * dt;
        orbit.Yaw += Math.Clamp(WrapDegrees(yaw - orbit.Yaw) * k, -maxStep, maxStep);
        orbit.Pitch += Math.Clamp((pitch - orbit.Pitch) * k, -maxStep, maxStep);
        orbit.Distance += (Math.Clamp(distance, orbit.MinDistance, orbit.MaxDistance) - orbit.Distance) * k;
        orbit.TargetOffset = offset;
    }

    /// <summary>The turn (yaw, pitch) that keeps the most room behind the focus, damped; it returns to none once the straight view is clear.</summary>
    private Vector2 Avoid(CameraOrbit orbit, float yaw, float pitch, float distance, float dt)
    {
        PhysicsWorld? world = GameObject.Scene?.FindModule<PhysicsWorld>();
        if (world is null || !orbit.AvoidGeometry)
        {
            return Vector2.Zero;
        }

        // A figure at rest keeps its view: probing around it would only make the camera drift.
        if (_hips!.Velocity.LengthSquared() >= 0.25f)
        {
            ChooseAvoidGoal(world, orbit, yaw, pitch, distance);
        }

        _avoid += (_avoidGoal - _avoid) * (1f - MathF.Exp(-3f * dt));
        return _avoid;
    }

    private void ChooseAvoidGoal(PhysicsWorld world, CameraOrbit orbit, float yaw, float pitch, float distance)
    {
        if (Room(world, orbit, yaw, pitch, distance) > 0.95f)
        {
            _avoidGoal = Vector2.Zero;
            return;
        }

        // Keep the turn taken while it still leaves room; look again only when it does not.
        float best = Room(world, orbit, yaw + _avoidGoal.X, pitch + _avoidGoal.Y, distance);
        if (best >= 0.8f)
        {
            return;
        }

        foreach ((float dy, float dp) in Probes)
        {
            float room = Room(world, orbit, yaw + dy, Math.Min(pitch + dp, orbit.MaxPitch), distance);
            if (room > best + 0.15f)
            {
                best = room;
                _avoidGoal = new Vector2(dy, dp);
            }
        }
    }

    /// <summary>The share of <paramref name="distance"/> free of level pieces behind the focus at these angles.</summary>
    private static float Room(PhysicsWorld world, CameraOrbit orbit, float yaw, float pitch, float distance)
    {
        Vector3 back = -Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(pitch, yaw, 0f));
        return world.SphereCast(orbit.Focus, orbit.CollisionRadius, back, distance, out RaycastHit hit) ? hit.Distance / distance : 1f;
    }

    /// <summary>Turns the followed heading towards the figure's horizontal motion, faster the faster it moves.</summary>
    private void TrackHeading(Vector3 velocity, float dt)
    {
        float speed = MathF.Sqrt((velocity.X * velocity.X) + (velocity.Z * velocity.Z));
        if (speed < 1f)
        {
            return;
        }

        float toward = MathF.Atan2(velocity.X, velocity.Z) * (180f / MathF.PI);
        if (!_headingSet)
        {
            _headingYaw = toward;
            _headingSet = true;
            return;
        }

        // Bounces flip the motion back and forth; a heading that mostly follows the course does not.
        float rate = 1.2f * Math.Min(1f, speed / 5f);
        _headingYaw += WrapDegrees(toward - _headingYaw) * (1f - MathF.Exp(-rate * dt));
    }

    private float DistanceForShare() => _figureHeight / (2f * TanHalfFov() * Math.Clamp(HeightShare, 0.05f, 0.9f));

    private float TanHalfFov() => MathF.Tan((_camera?.FieldOfView ?? 60f) * (MathF.PI / 360f));

    private bool FigureReady()
    {
        RagdollController? figure = _controller?.Ragdoll;
        if (figure is null || !figure.GameObject.IsLive() || figure.RigidBodies.Count == 0)
        {
            return false;
        }

        if (figure != _figure)
        {
            _figure = figure;
            _hips = figure.Body.GameObject.GetComponent<Rigidbody>() ?? figure.RigidBodies[0];
            _figureHeight = FigureFraming.StandingHeight(figure);
            _hints = GameModel.level?.GetComponent<CameraFraming>();
            _headingSet = false;
            _framesSteered = 0;
        }

        return _hips is not null;
    }

    private static Vector3 Flat(float yawDegrees)
    {
        float r = yawDegrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    private static float WrapDegrees(float a)
    {
        a %= 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool Automatic = true;
    }
}
