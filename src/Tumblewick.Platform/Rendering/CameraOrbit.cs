using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Keeps its object (a camera) looking at <see cref="Target"/> from <see cref="Distance"/> metres, following it
/// smoothly. Dragging the pointer (a press that did not land on the UI) orbits; the wheel zooms. However fast the
/// target moves, the followed point never lags so far that the target leaves the view. Disabled, it leaves the
/// camera where it is; enabled again, it carries on from the camera's current pose without a jump.
/// Runs in LateUpdate on unscaled time, so it keeps working while the game is paused.
/// </summary>
public sealed class CameraOrbit : Behaviour
{
    private Vector3 _focus;
    private bool _hasFocus;
    private bool _dragging;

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

    /// <summary>Distance multiplies by this per wheel notch towards the user (and divides away from them).</summary>
    public float ZoomPerNotch { get; set; } = 0.88f;

    /// <summary>The point being looked at now (it trails the target).</summary>
    public Vector3 Focus => _focus;

    /// <summary>Jumps straight to the target, dropping the lag.</summary>
    public void Snap()
    {
        if (TargetLive)
        {
            _focus = TargetPoint();
            _hasFocus = true;
            Place();
        }
    }

    protected override void OnEnable()
    {
        _dragging = false;
        _hasFocus = false;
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

        Place();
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
            _dragging = !UiInput.PressConsumed;
        }

        if (!Pointer.IsHeld)
        {
            _dragging = false;
        }

        if (_dragging && !Pointer.Pressed)
        {
            Vector2 d = Pointer.Delta;
            Yaw += d.X * DegreesPerPixel;
            Pitch = Math.Clamp(Pitch + (d.Y * DegreesPerPixel), MinPitch, MaxPitch);
        }

        float wheel = Pointer.Wheel;
        if (wheel != 0f && !UiInput.IsPointerOverUi)
        {
            Distance *= MathF.Pow(ZoomPerNotch, wheel);
        }

        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
    }

    private void Place()
    {
        Quaternion rotation = EulerMath.FromEuler(Pitch, Yaw, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Transform.SetPositionAndRotation(_focus - (forward * Distance), rotation);
    }

    private bool TargetLive => Target is not null && Target.GameObject.IsLive();

    private Vector3 TargetPoint() => Target!.Position + TargetOffset;

    private float MaxLag()
    {
        float fov = GetComponent<Camera>()?.FieldOfView ?? 60f;
        float halfHeight = Distance * MathF.Tan(fov * (MathF.PI / 360f));
        return Math.Max(0.01f, halfHeight * Math.Clamp(MaxLagFraction, 0f, 0.95f));
    }
}
