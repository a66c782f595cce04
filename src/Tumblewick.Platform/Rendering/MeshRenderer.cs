using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with <see cref="SharedMaterial"/> while the object is active.
/// Sub-mesh i uses <see cref="SharedMaterials"/>[i] when that array has an entry for it.
/// </summary>
public sealed class MeshRenderer : Component
{
    private int _registryIndex = -1;
    private const float OpaqueAlpha = 0.999f;
    private MeshFilter? _filter;
    private float _alpha = 1f;

    // The shadow cache's view of this renderer: where it stood last frame, how long it has stood there, and which
    // static shadow map (by stamp) holds its depth, with the mesh version drawn into it.
    internal Matrix4x4 ShadowWorld;
    internal int ShadowStillFrames;
    internal long ShadowStamp;
    internal GpuMesh? ShadowMesh;
    internal int ShadowMeshVersion;

    private const float DefaultContactReach = 0.35f;
    private float _contactShade;
    private float _contactReach = DefaultContactReach;

    /// <summary>When false the object is not drawn (it still exists and collides).</summary>
    public bool Enabled { get; set; } = true;

    public Material? SharedMaterial { get; set; }

    /// <summary>One material per sub-mesh; empty means <see cref="SharedMaterial"/> for all.</summary>
    public Material[] SharedMaterials { get; set; } = [];

    /// <summary>Whether the object darkens what lies behind it from the light.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Multiplies the materials' opacity, 0 to 1, without touching the shared materials. Below 1 the object is
    /// drawn blended after the opaque ones and casts no shadow.
    /// </summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Drawn see-through this frame because of <see cref="Alpha"/>.</summary>
    public bool IsFaded => _alpha < OpaqueAlpha;

    /// <summary>Light added to the lit colour, for a flash or a glow; black adds nothing. Ignored by unlit materials.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn with a dark ring around its silhouette and a light rim inside it, so it reads on dark and light backgrounds alike.</summary>
    public bool Outlined { get; set; }

    /// <summary>Drawn after everything else with no depth test, so nothing in the scene hides it (aim markers).</summary>
    public bool DrawOnTop { get; set; }

    /// <summary>
    /// World height of the surface the object stands on or against. With the art pass its sides darken towards it,
    /// over <see cref="ContactReach"/> metres, by up to <see cref="ContactShade"/> (0 to 1; 0, the default, for none).
    /// </summary>
    public float ContactHeight { get; set; }

    public float ContactShade
    {
        get => _contactShade;
        set => _contactShade = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Metres above <see cref="ContactHeight"/> where the darkening has faded out.</summary>
    public float ContactReach
    {
        get => _contactReach;
        set => _contactReach = float.IsFinite(value) ? Math.Max(0.01f, value) : DefaultContactReach;
    }

    /// <summary>Every renderer that has woken and not been destroyed; the renderer filters by activity. Do not modify.</summary>
    internal static List<MeshRenderer> All => S.Registry;

    /// <summary>The filter on the same object, looked up once.</summary>
    internal MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GameObject.GetComponent<MeshFilter>();
            }

            return _filter;
        }
    }

    /// <summary>The material for sub-mesh <paramref name="subMesh"/>.</summary>
    public Material? MaterialFor(int subMesh)
    {
        Material[] list = SharedMaterials;
        return subMesh < list.Length && list[subMesh] is not null ? list[subMesh] : SharedMaterial;
    }

    internal override void RunAwake()
    {
        if (_registryIndex < 0)
        {
            _registryIndex = S.Registry.Count;
            S.Registry.Add(this);
        }
    }

    internal override void RunDestroy()
    {
        int i = _registryIndex;
        if (i < 0 || i >= S.Registry.Count || S.Registry[i] != this)
        {
            return;
        }

        int last = S.Registry.Count - 1;
        S.Registry[i] = S.Registry[last];
        S.Registry[i]._registryIndex = i;
        S.Registry.RemoveAt(last);
        _registryIndex = -1;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<MeshRenderer> Registry = [];
    }
}
