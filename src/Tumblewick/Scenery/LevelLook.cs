using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Scenery;

/// <summary>
/// A level's sky, fog, distant hills, ambient light and contact shading, placed on the level's root and handed to
/// the camera, the sun and the level's pieces when the level starts. Without the art pass the game keeps its plain sky.
/// </summary>
public sealed class LevelLook : Behaviour
{
    public Color SkyTop { get; set; } = new(0.32f, 0.55f, 0.86f);

    public Color SkyBottom { get; set; } = new(0.82f, 0.90f, 0.97f);

    /// <summary>Metres from the camera where the level starts to fade into the horizon.</summary>
    public float FogStart { get; set; } = 35f;

    /// <summary>Metres where the fade is complete.</summary>
    public float FogEnd { get; set; } = 110f;

    public Color Hills { get; set; } = new(0.42f, 0.56f, 0.42f);

    /// <summary>Light from the sky on surfaces facing up.</summary>
    public Color SkyAmbient { get; set; } = new(0.40f, 0.44f, 0.52f);

    /// <summary>Light from the ground on surfaces facing down.</summary>
    public Color GroundAmbient { get; set; } = new(0.27f, 0.25f, 0.22f);

    /// <summary>How much a piece darkens where it stands on another, 0 (not at all) to 1 (black).</summary>
    public float ContactShade { get; set; } = 0.45f;

    /// <summary>Metres above the contact over which the darkening fades out.</summary>
    public float ContactReach { get; set; } = 0.35f;

    protected override void Start()
    {
        if (!Renderer.ArtPass)
        {
            return;
        }

        if (Camera.Main is { } camera)
        {
            camera.SkyTopColor = SkyTop;
            camera.SkyBottomColor = SkyBottom;
            camera.FogStart = FogStart;
            camera.FogEnd = FogEnd;
            camera.HillColor = Hills;
        }

        if (Light.Main is { } light)
        {
            light.AmbientColor = SkyAmbient;
            light.GroundColor = GroundAmbient;
        }

        if (ContactShade > 0f)
        {
            ContactShading.Apply(GameObject, ContactShade, ContactReach);
        }
    }
}
