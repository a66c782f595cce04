using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// A perspective view from its object's transform, looking along the object's +z with +y up. The renderer draws
/// through <see cref="Main"/>. The projection helpers are plain maths over <see cref="Screen"/>, usable without a
/// window.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 500f;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public Color SkyTopColor { get; set; } = new(0.32f, 0.55f, 0.86f);

    public Color SkyBottomColor { get; set; } = new(0.82f, 0.90f, 0.97f);

    /// <summary>Metres from the camera where surfaces start to fade into <see cref="SkyBottomColor"/>.</summary>
    public float FogStart { get; set; } = 40f;

    /// <summary>Metres from the camera where the fade is complete; at or below <see cref="FogStart"/>, no fog.</summary>
    public float FogEnd { get; set; }

    /// <summary>
    /// The colour of the distant hills drawn along the horizon behind everything (the farther range paler, towards
    /// the horizon's colour); fully transparent draws none. Only with <see cref="CameraClearMode.SkyGradient"/>.
    /// </summary>
    public Color HillColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The camera the renderer draws through: the first enabled one tagged "MainCamera", else the first enabled
    /// one; null when there is none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (Camera c in S.ActiveCameras)
            {
                if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    /// <summary>
    /// Where a world point lands: x from 0 (left) to 1 (right), y from 0 (bottom) to 1 (top), z the distance in front
    /// of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Quaternion rotation = Transform.Rotation;
        Vector3 d = world - Transform.Position;
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation));
        float x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rotation));
        float y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation));
        float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = x / (depth * tanHalf * Screen.Aspect);
        float ndcY = y / (depth * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, z);
    }

    /// <summary>Like <see cref="WorldToViewportPoint"/> in window pixels from the top-left corner (as the pointer is).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, (1f - v.Y) * Screen.Height, v.Z);
    }

    /// <summary>The ray from the camera through a window pixel (from the top-left corner); the direction is unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float ndcX = ((pixel.X / Screen.Width) * 2f) - 1f;
        float ndcY = 1f - ((pixel.Y / Screen.Height) * 2f);
        var local = new Vector3(ndcX * tanHalf * Screen.Aspect, ndcY * tanHalf, 1f);
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    protected override void OnEnable()
    {
        if (!S.ActiveCameras.Contains(this))
        {
            S.ActiveCameras.Add(this);
        }
    }

    protected override void OnDisable() => S.ActiveCameras.Remove(this);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<Camera> ActiveCameras = [];
    }
}
