using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;
using Image = Raylib_cs.Image;
using static Raylib_cs.Raylib;
using Color = Tumblewick.Platform.Content.Color;
using Mesh = Tumblewick.Platform.Content.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Draws the loaded scenes through <see cref="Camera.Main"/>: every active <see cref="MeshRenderer"/>, lit by
/// <see cref="Light.Main"/> with a shadow map, then its <see cref="Overlay"/> (the UI). It owns every GPU resource it
/// makes (meshes, textures, shaders, the shadow map) and the overlay it is given, and frees them in <see cref="Dispose"/>.
/// Create it after the window opens; call it on the window's thread only.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    /// <summary>Every this many frames, GPU copies not drawn for <see cref="MaxIdleFrames"/> are freed.</summary>
    internal const int IdleSweepInterval = 120;
    internal const int MaxIdleFrames = 600;

    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly RlShader _litShader;
    private readonly RlShader _unlitShader;
    private RlMaterial _lit;
    private RlMaterial _unlit;
    private readonly Texture2D _white;
    private readonly LitLocations _loc;
    private DrawItem[] _items = new DrawItem[64];
    private int _itemCount;
    private float[] _sortKeys = new float[64];
    private int[] _sortIndex = new int[64];
    private long _frame;
    private Scene? _seenActive;
    private Scene? _seenPersistent;
    private IRenderOverlay? _overlay;
    private bool _disposed;

    public Renderer()
    {
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("the renderer needs an open window");
        }

        _litShader = Compile("Diffuse", ShaderSources.LitVertex, ShaderSources.LitFragment);
        _unlitShader = Compile("Unlit", ShaderSources.UnlitVertex, ShaderSources.UnlitFragment);
        _depthShader = Compile("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _lit = LoadMaterialDefault();
        unsafe
        {
            _white = _lit.Maps[(int)MaterialMapIndex.Albedo].Texture;
        }

        _lit.Shader = _litShader;
        _unlit = LoadMaterialDefault();
        _unlit.Shader = _unlitShader;
        _depth = LoadMaterialDefault();
        _depth.Shader = _depthShader;
        _loc = new LitLocations(_litShader);
        _look = new LookLocations(_litShader);
        CreateShadowMap();
        CreateOverlays();
        Current = this;
    }

    /// <summary>The renderer of the open window, or null without one.</summary>
    public static Renderer? Current { get; private set; }

    /// <summary>Drawn over the 3D pass (the UI); the renderer frees it on <see cref="Dispose"/>.</summary>
    internal IRenderOverlay? Overlay
    {
        get => _overlay;
        set
        {
            if (_overlay != value)
            {
                _overlay?.Dispose();
                _overlay = value;
            }
        }
    }

    /// <summary>Meshes on the GPU now (for tests and benchmarks).</summary>
    public int GpuMeshCount => _meshes.Count;

    /// <summary>Uploaded chunks of at most 65,535 vertices.</summary>
    public int GpuChunkCount => _meshes.ChunkCount;

    public int GpuTextureCount => _textures.Count;

    /// <summary>Times a mesh was uploaded since the renderer started.</summary>
    public int MeshUploads => _meshes.Uploads;

    /// <summary>Times a texture was uploaded since the renderer started.</summary>
    public int TextureUploads => _textures.Uploads;

    /// <summary>Objects drawn in the last frame.</summary>
    public int LastDrawnObjects => _itemCount;

    /// <summary>Draws one frame to the window (BeginDrawing … EndDrawing), then takes any screenshot asked for.</summary>
    public void RenderFrame()
    {
        Prepare();
        BeginDrawing();
        DrawScene(Screen.Width, Screen.Height);
        EndDrawing();
        if (ScreenCapture.TakePending() is { } request)
        {
            Capture(request.Path, request.Factor, out _);
        }
    }

    /// <summary>
    /// Draws the scene at <paramref name="factor"/> times the window's size and writes it as a PNG to exactly
    /// <paramref name="path"/>. False, with <paramref name="error"/> saying why, for a bad path or factor.
    /// </summary>
    public bool Capture(string path, int factor, out string? error)
    {
        error = ScreenCapture.Validate(path, factor, out string fullPath);
        if (error is not null)
        {
            Log.Error("screenshot: " + error);
            return false;
        }

        int w = Screen.Width * factor, h = Screen.Height * factor;
        Image image = RenderImage(w, h);
        error = WritePng(image, fullPath);
        UnloadImage(image);
        if (error is not null)
        {
            Log.Error("screenshot: " + error);
            return false;
        }

        Log.Info($"screenshot: saved {fullPath} ({w}×{h})");
        return true;
    }

    /// <summary>Encodes the image and writes it, never through a link at the path; null, or what went wrong.</summary>
    private static unsafe string? WritePng(Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (png is null || size <= 0)
        {
            return $"could not encode {path}";
        }

        try
        {
            NoFollowFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            return null;
        }
        catch (IOException e)
        {
            return e.Message;
        }
        finally
        {
            MemFree(png);
        }
    }

    /// <summary>The scene drawn off-screen at <paramref name="width"/>×<paramref name="height"/>, as RGBA bytes from the top row.</summary>
    internal unsafe byte[] RenderPixels(int width, int height)
    {
        Image image = RenderImage(width, height, keepAlpha: true);
        var pixels = new byte[width * height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        UnloadImage(image);
        return pixels;
    }

    /// <summary>
    /// The scene, without the UI unless <paramref name="withUi"/>, drawn off-screen at
    /// <paramref name="width"/>×<paramref name="height"/>, copied into <paramref name="rgb"/> as RGB bytes from the
    /// top row (it must hold width×height×3). A <paramref name="patternBlur"/> above 1 draws the surface patterns
    /// from mipmaps that much coarser (2: one level). Main thread only.
    /// </summary>
    public unsafe void RenderSceneRgb(int width, int height, Span<byte> rgb, bool withUi = false, float patternBlur = 1f)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3)
        {
            throw new ArgumentException($"a {width}×{height} picture needs {width * height * 3} bytes, got {rgb.Length}", nameof(rgb));
        }

        _patternBlur = Math.Max(1f, patternBlur);
        Image image;
        try
        {
            image = RenderImage(width, height, withUi: withUi);
        }
        finally
        {
            _patternBlur = 1f;
        }

        new ReadOnlySpan<byte>(image.Data, rgb.Length).CopyTo(rgb);
        UnloadImage(image);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Current == this)
        {
            Current = null;
        }

        Overlay = null;
        _meshes.Dispose();
        _textures.Dispose();
        FreeShadowMap();
        FreeOverlays();
        FreeMaterialMaps(ref _lit);
        FreeMaterialMaps(ref _unlit);
        FreeMaterialMaps(ref _depth);
        UnloadShader(_litShader);
        UnloadShader(_unlitShader);
        UnloadShader(_depthShader);
    }

    /// <summary>Renders into a texture of the given size with the UI laid out for it, and reads it back (top row first).</summary>
    private Image RenderImage(int width, int height, bool keepAlpha = false, bool withUi = true)
    {
        int screenW = Screen.Width, screenH = Screen.Height;
        Screen.Resize(width, height);
        try
        {
            Prepare();
            RenderTexture2D target = LoadRenderTexture(width, height);
            BeginTextureMode(target);
            DrawScene(width, height, withUi);
            EndTextureMode();
            Image image = LoadImageFromTexture(target.Texture);
            UnloadRenderTexture(target);
            ImageFlipVertical(ref image);
            if (!keepAlpha)
            {
                // Blending leaves alpha below 1 in a render texture; a PNG would come out washed out.
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            }

            return image;
        }
        finally
        {
            Screen.Resize(screenW, screenH);
        }
    }

    /// <summary>Collects what to draw this frame, uploads what changed, frees what is gone and renders the shadow map.</summary>
    private void Prepare()
    {
        _frame++;
        ResizeShadowMapIfAsked();
        ApplyMultisample();
        if (!ReferenceEquals(_seenActive, SceneManager.ActiveScene) || !ReferenceEquals(_seenPersistent, SceneManager.PersistentScene))
        {
            _seenActive = SceneManager.ActiveScene;
            _seenPersistent = SceneManager.PersistentScene;
            _meshes.SweepUnloadedScenes();

            // Once a scene: what the driver freed with the last scene's meshes leaves the process.
            NativeHeap.GiveBack();
        }

        if (_frame % IdleSweepInterval == 0)
        {
            _meshes.SweepIdle(_frame, MaxIdleFrames);
            _textures.SweepIdle(_frame, MaxIdleFrames);
        }

        Gather();
        ListOverlays();
        RenderShadowMap();
    }

    private void Gather()
    {
        _itemCount = 0;
        List<MeshRenderer> all = MeshRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer r = all[i];
            if (!r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            Mesh? mesh = r.Filter?.SharedMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
            {
                continue;
            }

            GpuMesh? gpu = _meshes.Get(mesh, r.GameObject.Scene, _frame);
            if (gpu is null)
            {
                continue;
            }

            if (_itemCount == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            _items[_itemCount++] = new DrawItem
            {
                Mesh = gpu,
                Renderer = r,
                World = world,
                RlWorld = Handedness.WorldMatrix(world),
            };
        }
    }

    private void DrawScene(int width, int height, bool withUi = true)
    {
        Camera? camera = Camera.Main;
        if (camera is null)
        {
            ClearBackground(new RlColor(24, 24, 28, 255));
        }
        else
        {
            if (camera.ClearMode == CameraClearMode.SkyGradient)
            {
                ClearBackground(RaylibColor.From(camera.SkyBottomColor));

                // The art pass's backdrop paints the whole sky itself, horizon and all.
                if (!ArtPass)
                {
                    DrawRectangleGradientV(0, 0, width, height, RaylibColor.From(camera.SkyTopColor), RaylibColor.From(camera.SkyBottomColor));
                }
            }
            else
            {
                ClearBackground(RaylibColor.From(camera.BackgroundColor with { A = 1f }));
            }

            Draw3D(camera, width, height, onTopAfterUi: withUi && _overlay is not null);
        }

        if (withUi)
        {
            _overlay?.Draw(_frame);
            if (camera is not null && _overlay is not null)
            {
                DrawOnTopOverUi(camera);
            }
        }
    }

    /// <summary>The renderers drawn on top of all (aim markers) drawn again after the UI, so no panel hides them.</summary>
    private void DrawOnTopOverUi(Camera camera)
    {
        if (_onTopCount == 0)
        {
            return;
        }

        (Vector3 pos, Vector3 target, Vector3 up) = Handedness.Camera(camera.Transform.Position, camera.Transform.Rotation);
        BeginMode3D(new Camera3D(pos, target, up, camera.FieldOfView, CameraProjection.Perspective));
        DrawOnTopItems();
        UnbindPattern();
        EndMode3D();
    }

    private void Draw3D(Camera camera, int width, int height, bool onTopAfterUi)
    {
        (Vector3 pos, Vector3 target, Vector3 up) = Handedness.Camera(camera.Transform.Position, camera.Transform.Rotation);
        var cam = new Camera3D(pos, target, up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.NearClipPlane), Math.Max(camera.NearClipPlane + 0.1f, camera.FarClipPlane));
        SetLightUniforms();
        SetLookUniforms(camera);
        SetViewPosition(pos);
        DrawBackdrop(camera, cam, width, height);
        BeginMode3D(cam);
        BindShadowMap();

        // Opaque first, in any order; then the blended ones farthest first.
        int transparent = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            if (item.Renderer.DrawOnTop)
            {
                continue;
            }

            UseSurface(item.Renderer);
            if (DrawChunks(ref item, transparent: false))
            {
                if (transparent == _sortKeys.Length)
                {
                    Array.Resize(ref _sortKeys, transparent * 2);
                    Array.Resize(ref _sortIndex, transparent * 2);
                }

                _sortKeys[transparent] = -Vector3.DistanceSquared(item.World.Translation, camera.Transform.Position);
                _sortIndex[transparent] = i;
                transparent++;
            }
        }

        DrawOutlines(width, height);
        if (transparent > 0)
        {
            Array.Sort(_sortKeys, _sortIndex, 0, transparent);
            for (int k = 0; k < transparent; k++)
            {
                ref DrawItem item = ref _items[_sortIndex[k]];
                UseSurface(item.Renderer);
                DrawChunks(ref item, transparent: true);
            }
        }

        DrawParticles();
        if (!onTopAfterUi)
        {
            DrawOnTopItems();
        }

        UnbindPattern();
        UnbindShadowMap();
        EndMode3D();
    }

    /// <summary>Draws the item's chunks whose material is (not) transparent; true when it has transparent ones left.</summary>
    private bool DrawChunks(ref DrawItem item, bool transparent)
    {
        bool skipped = false;
        GpuMesh mesh = item.Mesh;
        for (int c = 0; c < mesh.Chunks.Length; c++)
        {
            Material? material = item.Renderer.MaterialFor(mesh.SubMesh[c]);
            bool isTransparent = item.Renderer.IsFaded || (material is not null && material.IsTransparent);
            if (isTransparent != transparent)
            {
                skipped |= isTransparent;
                continue;
            }

            UsePattern(material);
            DrawMesh(mesh.Chunks[c], RaylibMaterial(material, item.Renderer.Alpha), item.RlWorld);
        }

        return skipped;
    }

    /// <summary>The raylib material for ours: the shared one of its shader, with its colour and texture set.</summary>
    private unsafe RlMaterial RaylibMaterial(Material? material, float alpha)
    {
        bool unlit = material is not null && material.Shader.Name == "Unlit";
        ref RlMaterial rl = ref unlit ? ref _unlit : ref _lit;
        MaterialMap* map = &rl.Maps[(int)MaterialMapIndex.Albedo];
        Color color = material?.Color ?? new Color(0.8f, 0.8f, 0.8f);
        map->Color = RaylibColor.From(color with { A = color.A * alpha });
        map->Texture = material?.Texture is { IsDestroyed: false } tex ? _textures.Get(tex, _frame) : _white;
        return rl;
    }

    private static RlShader Compile(string name, string vs, string fs)
    {
        RlShader shader = LoadShaderFromMemory(vs, fs);
        if (!IsShaderValid(shader))
        {
            throw new InvalidOperationException($"the {name} shader did not compile; the GL log above says why");
        }

        return shader;
    }

    /// <summary>Frees a material's map array only: its shader and textures are shared and freed once by their owner.</summary>
    private static unsafe void FreeMaterialMaps(ref RlMaterial material)
    {
        if (material.Maps != null)
        {
            MemFree(material.Maps);
            material.Maps = null;
        }
    }

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public Matrix4x4 RlWorld;
    }
}
