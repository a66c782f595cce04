using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Keeps its object (a camera) looking at <see cref="Target"/> from <see cref="Distance"/> metres, following it
/// smoothly. Dragging the pointer (a press that did not land on the UI) or the pad's right stick orbits; the wheel
/// and the pad's triggers zoom. However fast the
/// target moves, the followed point never lags so far that the target leaves the view. Disabled, it leaves the
/// camera where it is; enabled again, it carries on from the camera's current pose without a jump.
/// With <see cref="AvoidGeometry"/> it never places the camera inside static colliders: it casts from the focus
/// towards the wanted place and pulls in in front of what it meets; when that would bring it too close (see
/// <see cref="SeeThroughBelow"/>) it stays at the nearest free place beyond instead, for the pieces in between to be
/// faded. It moves between these smoothly, and jumps only where easing would leave it inside a collider.
/// A <see cref="CameraShake"/> on the same object offsets the final placement.
/// Runs in LateUpdate on unscaled time, so it keeps working while the game is paused.
/// </summary>
public sealed class CameraOrbit : Behaviour
{
    private Vector3 _focus;
    private bool _hasFocus;
    private bool _dragging;
    private double _lastInput = double.NegativeInfinity;
    private float _pulledDistance = float.PositiveInfinity;
    private CameraShake? _shake;
    private Camera? _camera;

    public Transform? Target { get; set; }

    /// <summary>Looked-at point relative to the target (for example, a little above a figure's hips).</summary>
    public Vector3 TargetOffset { get; set; }

    public float Distance { get; set; } = 10f;

    public float MinDistance { get; set; } = 2f;

    public float MaxDistance { get; set; } = 40f;

    /// <summary>Degrees about +y; 0 looks along +z.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees about the camera's x; positive looks down.</summary>
    public float Pitch { get; set; } = 20f;

    public float MinPitch { get; set; } = -10f;

    public float MaxPitch { get; set; } = 85f;

    /// <summary>How quickly the followed point catches up, per second; larger is tighter.</summary>
    public float FollowSharpness { get; set; } = 6f;

    /// <summary>The longest lag, as a share of the view's half height at the target, so the target stays in view.</summary>
    public float MaxLagFraction { get; set; } = 0.5f;

    public float DegreesPerPixel { get; set; } = 0.3f;

    /// <summary>Orbit speed with the right stick all the way over.</summary>
    public float StickDegreesPerSecond { get; set; } = 150f;

    /// <summary>Distance multiplies by this per second with the right trigger fully pulled (the left one divides).</summary>
    public float TriggerZoomPerSecond { get; set; } = 0.35f;

    /// <summary>Distance multiplies by this per wheel notch towards the user (and divides away from them).</summary>
    public float ZoomPerNotch { get; set; } = 0.88f;

    /// <summary>Keep the camera out of static colliders by pulling it in along its line to the focus.</summary>
    public bool AvoidGeometry { get; set; }

    /// <summary>How far the camera keeps from static colliders, in metres; a little more than the near plane's reach.</summary>
    public float CollisionRadius { get; set; } = 0.45f;

    /// <summary>How quickly the placed distance eases towards the free one, per second.</summary>
    public float PullSharpness { get; set; } = 4f;

    /// <summary>
    /// A pull-in shorter than this share of <see cref="Distance"/> is not taken when there is free room beyond the
    /// pieces in the way; 0 always pulls in.
    /// </summary>
    public float SeeThroughBelow { get; set; }

    /// <summary>The point being looked at now (it trails the target).</summary>
    public Vector3 Focus => _focus;

    /// <summary>A share of the distance the camera comes closer by (0 to 0.5): a brief push-in for a moment worth a look.</summary>
    public float PushInShare { get; set; }

    /// <summary>The camera's distance from the focus after the last placement (shorter than <see cref="Distance"/> when pulled in).</summary>
    public float PlacedDistance { get; private set; }

    /// <summary>Unscaled seconds since the player last dragged or zoomed; infinite when they have not.</summary>
    public float SecondsSinceInput => (float)(Time.UnscaledTime - _lastInput);

    /// <summary>Raised after every placement of the camera, once its pose for the frame is final.</summary>
    public event Action? Placed;

    /// <summary>Jumps straight to the target, dropping the lag.</summary>
    public void Snap()
    {
        if (TargetLive)
        {
            _focus = TargetPoint();
            _hasFocus = true;
            _pulledDistance = float.PositiveInfinity;
            Place(0f);
        }
    }

    protected override void OnEnable()
    {
        _dragging = false;
        _hasFocus = false;
        _pulledDistance = float.PositiveInfinity;
        if (!TargetLive)
        {
            return;
        }

        // Carry on from where the camera is: same direction, focus on its line of sight at the target's depth.
        Vector3 forward = Transform.Forward;
        Vector3 toTarget = TargetPoint() - Transform.Position;
        float along = Vector3.Dot(toTarget, forward);
        if (along > 0.01f)
        {
            Pitch = Math.Clamp(MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * (180f / MathF.PI), MinPitch, MaxPitch);
            Yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
            Distance = Math.Clamp(along, MinDistance, MaxDistance);
            _focus = Transform.Position + (forward * along);
            _hasFocus = true;
        }
    }

    protected internal override void LateUpdate()
    {
        if (!TargetLive)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        ReadInput();
        Vector3 goal = TargetPoint();
        if (!_hasFocus)
        {
            _focus = goal;
            _hasFocus = true;
        }

        _focus = Vector3.Lerp(_focus, goal, 1f - MathF.Exp(-Math.Max(0f, FollowSharpness) * dt));
        Vector3 lag = goal - _focus;
        float maxLag = MaxLag();
        if (lag.LengthSquared() > maxLag * maxLag)
        {
            _focus = goal - (Vector3.Normalize(lag) * maxLag);
        }

        Place(dt);
    }

    private void ReadInput()
    {
        if (InputState.Blocked)
        {
            _dragging = false;
            return;
        }

        if (Pointer.Pressed)
        {
            _dragging = !Pointer.PressTakenByUi;
        }

        if (!Pointer.IsHeld)
        {
            _dragging = false;
        }

        if (_dragging && !Pointer.Pressed)
        {
            Vector2 d = Pointer.Delta;
            if (d != Vector2.Zero)
            {
                _lastInput = Time.UnscaledTime;
            }

            Yaw += d.X * DegreesPerPixel;
            Pitch = Math.Clamp(Pitch + (d.Y * DegreesPerPixel), MinPitch, MaxPitch);
        }

        Vector2 stick = Gamepad.RightStick;
        float zoom = Gamepad.RightTrigger - Gamepad.LeftTrigger;
        if (stick != Vector2.Zero || zoom != 0f)
        {
            _lastInput = Time.UnscaledTime;
            float dt = Time.UnscaledDeltaTime;
            Yaw += stick.X * StickDegreesPerSecond * dt;
            Pitch = Math.Clamp(Pitch + (stick.Y * StickDegreesPerSecond * dt), MinPitch, MaxPitch);
            Distance *= MathF.Pow(TriggerZoomPerSecond, zoom * dt);
        }

        float wheel = Pointer.Wheel;
        if (wheel != 0f && !Pointer.IsOverUi)
        {
            _lastInput = Time.UnscaledTime;
            Distance *= MathF.Pow(ZoomPerNotch, wheel);
        }

        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
    }

    private void Place(float dt)
    {
        Quaternion rotation = EulerMath.FromEuler(Pitch, Yaw, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float distance = AvoidGeometry ? PullIn(forward, dt) : Distance;
        PlacedDistance = distance;
        distance *= 1f - Math.Clamp(PushInShare, 0f, 0.5f);
        Vector3 position = _focus - (forward * distance);
        if (ShakeOn is { IsShaking: true } shake)
        {
            // Pixels to metres at the focus, so the figure moves on screen by the shake's pixels.
            float metresPerPixel = 2f * Math.Max(distance, 0.1f) * MathF.Tan(FieldOfView * (MathF.PI / 360f)) / Screen.Height;
            Vector2 offset = shake.PixelOffset * metresPerPixel;
            position += (Vector3.Transform(Vector3.UnitX, rotation) * offset.X) + (Vector3.Transform(Vector3.UnitY, rotation) * offset.Y);
        }

        Transform.SetPositionAndRotation(position, rotation);
        Placed?.Invoke();
    }

    /// <summary>The distance to place the camera at: eased towards the free one, never inside a collider.</summary>
    private float PullIn(Vector3 forward, float dt)
    {
        float wanted = Distance;
        PhysicsWorld? world = GameObject.Scene?.FindModule<PhysicsWorld>();
        if (world is null)
        {
            return wanted;
        }

        float radius = Math.Max(0.01f, CollisionRadius);
        float goal = FreeDistance(world, forward, wanted, radius);
        if (goal < wanted * SeeThroughBelow)
        {
            goal = RoomBeyond(world, forward, goal, wanted, radius);
        }

        if (dt <= 0f || !float.IsFinite(_pulledDistance))
        {
            _pulledDistance = goal;
        }
        else
        {
            _pulledDistance += (goal - _pulledDistance) * (1f - MathF.Exp(-Math.Max(0f, PullSharpness) * dt));
            if (world.CheckSphere(_focus - (forward * _pulledDistance), radius))
            {
                _pulledDistance = goal;
            }
        }

        return Math.Min(_pulledDistance, wanted);
    }

    /// <summary>How far behind the focus the camera can stand before it meets a static collider.</summary>
    private float FreeDistance(PhysicsWorld world, Vector3 forward, float wanted, float radius)
    {
        float free = wanted;
        if (world.SphereCast(_focus, radius, -forward, wanted, out RaycastHit hit))
        {
            free = hit.Distance;
        }

        // The sphere passes over faces it starts against; a thin ray from the focus still stops at them.
        if (world.Raycast(_focus, -forward, wanted, out RaycastHit ray))
        {
            free = Math.Min(free, ray.Distance - radius);
        }

        return Math.Max(0f, free);
    }

    /// <summary>The farthest free place up to <paramref name="wanted"/> beyond <paramref name="free"/>; <paramref name="free"/> when there is none.</summary>
    private float RoomBeyond(PhysicsWorld world, Vector3 forward, float free, float wanted, float radius)
    {
        const float Step = 0.25f;
        for (float d = wanted; d > free + radius; d -= Step)
        {
            if (!world.CheckSphere(_focus - (forward * d), radius))
            {
                return d;
            }
        }

        return free;
    }

    private CameraShake? ShakeOn => _shake is { IsDestroyed: false } ? _shake : _shake = GetComponent<CameraShake>();

    private float FieldOfView => (_camera is { IsDestroyed: false } ? _camera : _camera = GetComponent<Camera>())?.FieldOfView ?? 60f;

    private bool TargetLive => Target is not null && Target.GameObject.IsLive();

    private Vector3 TargetPoint() => Target!.Position + TargetOffset;

    private float MaxLag()
    {
        float halfHeight = Distance * MathF.Tan(FieldOfView * (MathF.PI / 360f));
        return Math.Max(0.01f, halfHeight * Math.Clamp(MaxLagFraction, 0f, 0.95f));
    }
}
