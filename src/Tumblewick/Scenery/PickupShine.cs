using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Scenery;

/// <summary>
/// Makes a pickup's model catch the eye: it bobs up and down and flashes a brief glint now and then. It moves the
/// model only, never the pickup's trigger, so it changes nothing about which pickups a fall reaches.
/// </summary>
public sealed class PickupShine : Behaviour
{
    private readonly List<MeshRenderer> _renderers = [];
    private Vector3 _rest;
    private float _phase;

    /// <summary>Metres the model rises and sinks from where it rests.</summary>
    public float Bob { get; set; } = 0.08f;

    /// <summary>Seconds of one bob and of the gap between glints.</summary>
    public float Period { get; set; } = 2.4f;

    public Color Glint { get; set; } = new(0.55f, 0.5f, 0.35f);

    protected override void Start()
    {
        if (!Renderer.ArtPass)
        {
            Enabled = false;
            return;
        }

        _rest = Transform.LocalPosition;
        GameObject.GetComponentsInChildren(_renderers);

        // Pickups side by side should not bob and flash in step.
        Vector3 p = Transform.Position;
        _phase = MathF.Abs((p.X * 0.37f) + (p.Z * 0.61f) + (p.Y * 0.23f)) % 1f;
    }

    protected override void Update()
    {
        float t = (Time.TimeSinceLevelLoad / Period) + _phase;
        Transform.LocalPosition = _rest + new Vector3(0f, Bob * MathF.Sin(t * MathF.Tau), 0f);

        // A short flash over the first tenth of each period, rising and falling smoothly.
        float f = t % 1f;
        float glint = f < 0.1f ? MathF.Sin(f / 0.1f * MathF.PI) : 0f;
        var emission = new Color(Glint.R * glint, Glint.G * glint, Glint.B * glint);
        foreach (MeshRenderer r in _renderers)
        {
            r.Emission = emission;
        }
    }
}
