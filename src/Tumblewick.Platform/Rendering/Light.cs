using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// A directional light shining along its object's +z. The renderer uses the first enabled light; without one the
/// scene gets a soft default light from above and no shadows.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.92f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Whether objects cast shadows from this light onto Diffuse surfaces.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How much of the light a shadow removes, 0 (none) to 1 (all of it).</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>The shadow map covers the scene's objects, at most this far across (metres).</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>Light that reaches every surface from the sky: all of it on surfaces facing up.</summary>
    public Color AmbientColor { get; set; } = new(0.36f, 0.38f, 0.44f);

    /// <summary>Light bounced up from the ground: all of it on surfaces facing down, blended between.</summary>
    public Color GroundColor { get; set; } = new(0.25f, 0.23f, 0.21f);

    /// <summary>The light the renderer uses: the first enabled one on an active object.</summary>
    public static Light? Main
    {
        get
        {
            foreach (Light l in S.ActiveLights)
            {
                if (!l.IsDestroyed && l.GameObject.ActiveInHierarchy)
                {
                    return l;
                }
            }

            return null;
        }
    }

    protected override void OnEnable()
    {
        if (!S.ActiveLights.Contains(this))
        {
            S.ActiveLights.Add(this);
        }
    }

    protected override void OnDisable() => S.ActiveLights.Remove(this);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<Light> ActiveLights = [];
    }
}
