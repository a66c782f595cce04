using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Tumblewick.Platform.Rendering;

/// <summary>Lighting: the light's uniforms and the directional shadow map (a depth texture fitted to the scene).</summary>
public sealed partial class Renderer
{
    private int _shadowMapSize = S.NextShadowMapSize;
    private readonly RlShader _depthShader;
    private RlMaterial _depth;
    private RenderTexture2D _staticShadowTarget;

    // The movers' maps, one per power-of-two size from MinMoverMap up to the static map's, made when first needed.
    private readonly RenderTexture2D[] _moverTargets = new RenderTexture2D[8];
    private int _moverSize;
    private bool _moverThisFrame;

    // Set while nothing has settled (just after a load): the movers are drawn into the empty static map itself,
    // which is then cleared again before its next use, rather than into a mover map as big as the whole frame.
    private bool _staticHoldsMovers;
    private Matrix4x4 _moverVP;

    // A caster still for this many frames goes into the static map; a body at rest settles, a moving one never does.
    private const int SettleFrames = 10;
    private const float FramePadding = 1.1f;
    private const float ShadowNear = 0.5f;
    private const int MinMoverMap = 32;

    // Texels around the movers' bounds in their map: the 3×3 lookup's reach and a little more.
    private const int MoverMarginTexels = 3;
    // Stamps only need to differ between static maps of one renderer, and there is one window per process.
    private static long _lastStaticStamp;
    private long _staticStamp;
    private int _staticCount;
    private Vector3 _shadowDir;
    private Vector3 _shadowCenter;
    private float _shadowRadius;
    private float _shadowFar;
    private Camera3D _lightCam;
    private bool _shadowValid;
    private bool _shadowThisFrame;
    private Matrix4x4 _lightVP;
    private float _shadowBias;

    /// <summary>
    /// Texels along each side of the shadow map: a power of two from 512 to 4096 (2048 unless set). A running
    /// renderer takes a new size at its next window frame. Smaller maps cost less on slow GPUs and give softer,
    /// coarser shadows.
    /// </summary>
    public static int ShadowMapSize
    {
        get => S.NextShadowMapSize;
        set => S.NextShadowMapSize = value is >= 512 and <= 4096 && (value & (value - 1)) == 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"the shadow map size must be a power of two from 512 to 4096, got {value}");
    }

    /// <summary>Draw shadows at all (true unless set); switching takes effect from the next frame.</summary>
    public static bool ShadowsEnabled
    {
        get => S.ShadowsEnabled;
        set => S.ShadowsEnabled = value;
    }

    /// <summary>Texels along a side of the shadow map this renderer draws with now.</summary>
    internal int ShadowMapSizeInUse => _shadowMapSize;

    /// <summary>Texels along a side of the moving casters' map in the last frame; 0 when nothing moved.</summary>
    internal int MoverShadowMapSize => _moverThisFrame ? _moverSize : 0;

    /// <summary>Whether the last frame drew shadows (a light with shadows and something to cast them).</summary>
    public bool ShadowsDrawn => _shadowThisFrame;

    private void CreateShadowMap()
    {
        _staticShadowTarget = LoadDepthTarget(_shadowMapSize);
        _shadowValid = Rlgl.FramebufferComplete(_staticShadowTarget.Id);
        Rlgl.DisableFramebuffer();
        if (!_shadowValid)
        {
            Log.Warn("renderer: the shadow map framebuffer is incomplete on this GPU; drawing without shadows");
        }
    }

    private static RenderTexture2D LoadDepthTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return target;
    }

    // Before a frame's drawing starts, so no framebuffer is bound while the maps are remade; the static map is
    // then redrawn at the new size.
    private void ResizeShadowMapIfAsked()
    {
        if (_shadowMapSize == S.NextShadowMapSize)
        {
            return;
        }

        FreeShadowMap();
        _shadowMapSize = S.NextShadowMapSize;
        CreateShadowMap();
        _staticStamp = 0;
    }

    private void FreeShadowMap()
    {
        FreeDepthTarget(ref _staticShadowTarget);
        for (int i = 0; i < _moverTargets.Length; i++)
        {
            FreeDepthTarget(ref _moverTargets[i]);
        }
    }

    private static void FreeDepthTarget(ref RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            Rlgl.UnloadTexture(target.Depth.Id);
            Rlgl.UnloadFramebuffer(target.Id);
            target = default;
        }
    }

    /// <summary>Whether the static shadow map was redrawn this frame (at load, or when a still caster moved, settled or left, or the light's frame changed).</summary>
    internal bool StaticShadowRedrawn { get; private set; }

    /// <summary>
    /// Renders the casters' depth from the light, fitted around them (or around the camera when they spread too far).
    /// Casters that have stood still for a while are drawn once into a static map; each frame only the others are
    /// drawn, into a map of their own just big enough for them, so a frame's cost follows what moves.
    /// </summary>
    private void RenderShadowMap()
    {
        _shadowThisFrame = false;
        _moverThisFrame = false;
        StaticShadowRedrawn = false;
        Light? light = Light.Main;
        if (!ShadowsEnabled || !_shadowValid || light is null || !light.Shadows || light.ShadowStrength <= 0f)
        {
            return;
        }

        bool any = false;
        bool staticChanged = false;
        int staticSeen = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            MeshRenderer r = item.Renderer;
            bool still = item.World == r.ShadowWorld;
            if (!still)
            {
                r.ShadowWorld = item.World;
                r.ShadowStillFrames = 0;
            }
            else if (r.ShadowStillFrames < SettleFrames)
            {
                r.ShadowStillFrames++;
            }

            if (!r.CastShadows)
            {
                continue;
            }

            any = true;
            if (r.ShadowStamp == _staticStamp)
            {
                if (!still || r.IsFaded || !ReferenceEquals(r.ShadowMesh, item.Mesh) || r.ShadowMeshVersion != item.Mesh.Version)
                {
                    staticChanged = true;
                }

                staticSeen++;
            }
            else if (IsSettled(r))
            {
                staticChanged = true;
            }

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

        // The light's frame keeps while the casters' sphere stays inside it and fills most of it, so small moves
        // do not redraw the static map; a new frame is padded for the same reason.
        bool frameKept = _staticStamp != 0 && dir == _shadowDir
            && Vector3.Distance(center, _shadowCenter) + radius <= _shadowRadius
            && radius >= _shadowRadius * 0.6f;
        if (!frameKept)
        {
            _shadowDir = dir;
            _shadowCenter = center;
            _shadowRadius = radius * FramePadding;
            staticChanged = true;
        }

        if (staticChanged || staticSeen != _staticCount || _staticHoldsMovers)
        {
            RenderStaticShadowMap();
        }

        RenderMoverShadowMap();
        _shadowThisFrame = true;
    }

    /// <summary>
    /// The moving casters' depth, in a square of the static map's texel grid and depth range that holds them: the
    /// lit pass compares with the nearer of the two maps, so the shadows look as if one map held both.
    /// </summary>
    private void RenderMoverShadowMap()
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool anyMover = false;
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            if (!IsMovingCaster(item.Renderer))
            {
                continue;
            }

            anyMover = true;
            Bounds b = item.Mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? b.Min.X : b.Max.X,
                    (corner & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 w = Handedness.Point(Vector3.Transform(local, item.World));
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        if (!anyMover)
        {
            return;
        }

        if (_staticCount == 0)
        {
            BeginTextureMode(_staticShadowTarget);
            DrawCasters(moving: true, _lightCam);
            EndTextureMode();
            _staticHoldsMovers = true;
            return;
        }

        // The static map's axes across the light and its world size of a texel.
        Vector3 right = Vector3.Normalize(Vector3.Cross(_shadowDir, _lightCam.Up));
        Vector3 up = Vector3.Cross(right, _shadowDir);
        float texel = _shadowRadius * 2f / _shadowMapSize;
        Vector3 staticCenter = _lightCam.Target;
        Vector3 offset = ((min + max) * 0.5f) - staticCenter;
        float needed = ((max - min).Length() / texel) + (2 * MoverMarginTexels);
        int size = MinMoverMap;
        while (size < needed && size < _shadowMapSize)
        {
            size *= 2;
        }

        // Centred on a texel corner of the static grid, as the static map's own centre is, so the texels line up.
        float x = MathF.Round(Vector3.Dot(offset, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(offset, up) / texel) * texel;
        Vector3 center = staticCenter + (right * x) + (up * y);
        float distance = _shadowRadius + 2f;
        var moverCam = new Camera3D(center - (_shadowDir * distance), center, _lightCam.Up, size * texel, CameraProjection.Orthographic);

        int slot = BitOperations.Log2((uint)size) - BitOperations.Log2(MinMoverMap);
        if (_moverTargets[slot].Id == 0)
        {
            _moverTargets[slot] = LoadDepthTarget(size);
            Rlgl.DisableFramebuffer();
        }

        BeginTextureMode(_moverTargets[slot]);
        ClearBackground(Raylib_cs.Color.White);
        Matrix4x4 lightVP = _lightVP;
        DrawCasters(moving: true, moverCam);
        _moverVP = _lightVP;
        _lightVP = lightVP;
        EndTextureMode();
        _moverSize = size;
        _moverThisFrame = true;
    }

    private void RenderStaticShadowMap()
    {
        _staticStamp = ++_lastStaticStamp;
        _staticCount = 0;
        _staticHoldsMovers = false;
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            MeshRenderer r = item.Renderer;
            if (r.CastShadows && IsSettled(r))
            {
                r.ShadowStamp = _staticStamp;
                r.ShadowMesh = item.Mesh;
                r.ShadowMeshVersion = item.Mesh.Version;
                _staticCount++;
            }
        }

        Vector3 c = Handedness.Point(_shadowCenter);
        Vector3 up = MathF.Abs(_shadowDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        float distance = _shadowRadius + 2f;
        _lightCam = new Camera3D(c - (_shadowDir * distance), c, up, _shadowRadius * 2f, CameraProjection.Orthographic);
        _shadowFar = distance + _shadowRadius + 2f;
        _shadowBias = Math.Max(0.0004f, 0.035f / (_shadowFar - ShadowNear));

        BeginTextureMode(_staticShadowTarget);
        ClearBackground(Raylib_cs.Color.White);
        DrawCasters(moving: false, _lightCam);
        EndTextureMode();
        StaticShadowRedrawn = true;
    }

    /// <summary>Draws the moving or the still casters' depth from the light into the bound target.</summary>
    private void DrawCasters(bool moving, Camera3D lightCam)
    {
        Rlgl.SetClipPlanes(ShadowNear, _shadowFar);
        BeginMode3D(lightCam);
        _lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        // Cull front faces in the depth pass: the back faces' depth keeps acne off lit surfaces.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            MeshRenderer r = item.Renderer;
            bool draw = moving ? IsMovingCaster(r) : r.CastShadows && r.ShadowStamp == _staticStamp;

            // A faded piece still counts in the shadow map's extent, so fading it does not shift the others' shadows.
            if (!draw || r.IsFaded)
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
    }

    private static bool IsSettled(MeshRenderer r) => r.ShadowStillFrames >= SettleFrames && !r.IsFaded;

    private bool IsMovingCaster(MeshRenderer r) => r.CastShadows && !r.IsFaded && r.ShadowStamp != _staticStamp;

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
        int useMover = _shadowThisFrame && _moverThisFrame ? 1 : 0;
        SetShaderValue(_litShader, _loc.UseMover, &useMover, ShaderUniformDataType.Int);
        if (useMover == 1)
        {
            float moverTexel = 1f / _moverSize;
            SetShaderValue(_litShader, _loc.MoverTexel, &moverTexel, ShaderUniformDataType.Float);
            SetShaderValueMatrix(_litShader, _loc.MoverVP, _moverVP);
        }

        int moverSlot = MoverSlot;
        SetShaderValue(_litShader, _loc.MoverMap, &moverSlot, ShaderUniformDataType.Int);

        void SetVec3(int loc, Vector3 v) => SetShaderValue(_litShader, loc, &v, ShaderUniformDataType.Vec3);
    }

    // Texture slots clear of the ones DrawMesh binds for material maps and of the pattern's.
    private const int ShadowSlot = 10;
    private const int MoverSlot = 9;

    private void BindShadowMap()
    {
        if (_shadowThisFrame)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_staticShadowTarget.Depth.Id);
            if (_moverThisFrame)
            {
                Rlgl.ActiveTextureSlot(MoverSlot);
                Rlgl.EnableTexture(MoverDepthId);
            }

            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void UnbindShadowMap()
    {
        if (_shadowThisFrame)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            if (_moverThisFrame)
            {
                Rlgl.ActiveTextureSlot(MoverSlot);
                Rlgl.DisableTexture();
            }

            Rlgl.ActiveTextureSlot(0);
        }
    }

    private uint MoverDepthId => _moverTargets[BitOperations.Log2((uint)_moverSize) - BitOperations.Log2(MinMoverMap)].Depth.Id;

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
        public int MoverVP { get; } = GetShaderLocation(shader, "moverVP");
        public int MoverMap { get; } = GetShaderLocation(shader, "moverMap");
        public int UseMover { get; } = GetShaderLocation(shader, "useMover");
        public int MoverTexel { get; } = GetShaderLocation(shader, "moverTexel");
    }

    // The quality switches are the context's, read by whichever renderer draws it.
    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public int NextShadowMapSize = 2048;
        public bool ShadowsEnabled = true;
        public bool ArtPass = true;
    }
}
