using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Tumblewick.Platform.Rendering;

/// <summary>Lighting: the light's uniforms and the directional shadow map (a depth texture fitted to the scene).</summary>
public sealed partial class Renderer
{
    private static int _nextShadowMapSize = 2048;
    private readonly int _shadowMapSize = _nextShadowMapSize;
    private readonly RlShader _depthShader;
    private RlMaterial _depth;
    private RenderTexture2D _shadowTarget;
    private bool _shadowValid;
    private bool _shadowThisFrame;
    private Matrix4x4 _lightVP;
    private float _shadowBias;

    /// <summary>
    /// Texels along each side of the shadow map of renderers made from now on: a power of two from 512 to 4096
    /// (2048 unless set). Smaller maps cost less on slow GPUs and give softer, coarser shadows.
    /// </summary>
    public static int ShadowMapSize
    {
        get => _nextShadowMapSize;
        set => _nextShadowMapSize = value is >= 512 and <= 4096 && (value & (value - 1)) == 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"the shadow map size must be a power of two from 512 to 4096, got {value}");
    }

    /// <summary>Whether the last frame drew shadows (a light with shadows and something to cast them).</summary>
    public bool ShadowsDrawn => _shadowThisFrame;

    private void CreateShadowMap()
    {
        _shadowTarget = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        _shadowTarget.Texture.Width = _shadowMapSize;
        _shadowTarget.Texture.Height = _shadowMapSize;
        _shadowTarget.Depth.Id = Rlgl.LoadTextureDepth(_shadowMapSize, _shadowMapSize, false);
        _shadowTarget.Depth.Width = _shadowMapSize;
        _shadowTarget.Depth.Height = _shadowMapSize;
        Rlgl.EnableFramebuffer(_shadowTarget.Id);
        Rlgl.FramebufferAttach(_shadowTarget.Id, _shadowTarget.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowValid = Rlgl.FramebufferComplete(_shadowTarget.Id);
        Rlgl.DisableFramebuffer();
        if (!_shadowValid)
        {
            Log.Warn("renderer: the shadow map framebuffer is incomplete on this GPU; drawing without shadows");
        }
    }

    private void FreeShadowMap()
    {
        if (_shadowTarget.Id != 0)
        {
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            _shadowTarget = default;
        }
    }

    /// <summary>Renders the casters' depth from the light, fitted around them (or around the camera when they spread too far).</summary>
    private void RenderShadowMap()
    {
        _shadowThisFrame = false;
        Light? light = Light.Main;
        if (!_shadowValid || light is null || !light.Shadows || light.ShadowStrength <= 0f)
        {
            return;
        }

        bool any = false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            if (!item.Renderer.CastShadows)
            {
                continue;
            }

            any = true;
            Bounds b = item.Mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? b.Min.X : b.Max.X,
                    (corner & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 w = Vector3.Transform(local, item.World);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        if (!any)
        {
            return;
        }

        Vector3 center = (min + max) * 0.5f;
        float radius = Math.Max(0.5f, (max - min).Length() * 0.5f);
        float limit = Math.Max(1f, light.ShadowDistance * 0.5f);
        Camera? camera = Camera.Main;
        if (radius > limit && camera is not null)
        {
            center = camera.Transform.Position + (camera.Transform.Forward * limit * 0.8f);
            radius = limit;
        }

        Vector3 dir = Vector3.Normalize(Handedness.Direction(light.Transform.Forward));
        Vector3 c = Handedness.Point(center);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        float distance = radius + 2f;
        var lightCam = new Camera3D(c - (dir * distance), c, up, radius * 2f, CameraProjection.Orthographic);
        float near = 0.5f, far = distance + radius + 2f;
        _shadowBias = Math.Max(0.0004f, 0.035f / (far - near));

        BeginTextureMode(_shadowTarget);
        ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(lightCam);
        _lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        // Cull front faces in the depth pass: the back faces' depth keeps acne off lit surfaces.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];

            // A faded piece still counts in the shadow map's extent above, so fading it does not shift the others' shadows.
            if (!item.Renderer.CastShadows || item.Renderer.IsFaded)
            {
                continue;
            }

            foreach (Raylib_cs.Mesh chunk in item.Mesh.Chunks)
            {
                DrawMesh(chunk, _depth, item.RlWorld);
            }
        }

        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        _shadowThisFrame = true;
    }

    private unsafe void SetLightUniforms()
    {
        Light? light = Light.Main;
        Vector3 dir;
        Vector3 color;
        Vector3 ambient;
        if (light is null)
        {
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));
            color = new Vector3(0.7f);
            ambient = new Vector3(0.5f, 0.5f, 0.55f);
        }
        else
        {
            dir = Vector3.Normalize(light.Transform.Forward);
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * Math.Max(0f, light.Intensity);
            ambient = new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B);
        }

        dir = Handedness.Direction(dir);
        SetVec3(_loc.LightDir, dir);
        SetVec3(_loc.LightColor, color);
        SetVec3(_loc.Ambient, ambient);
        int use = _shadowThisFrame ? 1 : 0;
        SetShaderValue(_litShader, _loc.UseShadow, &use, ShaderUniformDataType.Int);
        float texel = 1f / _shadowMapSize;
        SetShaderValue(_litShader, _loc.ShadowTexel, &texel, ShaderUniformDataType.Float);
        float strength = light is null ? 0f : Math.Clamp(light.ShadowStrength, 0f, 1f);
        SetShaderValue(_litShader, _loc.ShadowStrength, &strength, ShaderUniformDataType.Float);
        float bias = _shadowBias;
        SetShaderValue(_litShader, _loc.ShadowBias, &bias, ShaderUniformDataType.Float);
        SetShaderValueMatrix(_litShader, _loc.LightVP, _lightVP);
        int slot = ShadowSlot;
        SetShaderValue(_litShader, _loc.ShadowMap, &slot, ShaderUniformDataType.Int);

        void SetVec3(int loc, Vector3 v) => SetShaderValue(_litShader, loc, &v, ShaderUniformDataType.Vec3);
    }

    // A texture slot clear of the ones DrawMesh binds for material maps.
    private const int ShadowSlot = 10;

    private void BindShadowMap()
    {
        if (_shadowThisFrame)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void UnbindShadowMap()
    {
        if (_shadowThisFrame)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private readonly struct LitLocations(RlShader shader)
    {
        public int LightDir { get; } = GetShaderLocation(shader, "lightDir");
        public int LightColor { get; } = GetShaderLocation(shader, "lightColor");
        public int Ambient { get; } = GetShaderLocation(shader, "ambient");
        public int UseShadow { get; } = GetShaderLocation(shader, "useShadow");
        public int ShadowTexel { get; } = GetShaderLocation(shader, "shadowTexel");
        public int ShadowStrength { get; } = GetShaderLocation(shader, "shadowStrength");
        public int ShadowBias { get; } = GetShaderLocation(shader, "shadowBias");
        public int ShadowMap { get; } = GetShaderLocation(shader, "shadowMap");
        public int LightVP { get; } = GetShaderLocation(shader, "lightVP");
    }
}
