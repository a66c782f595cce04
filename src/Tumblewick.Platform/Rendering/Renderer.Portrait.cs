/*
 * Draws one object's mesh renderers off screen and returns the pixels as a content texture.
 * RenderPortrait gathers the parts, lets PortraitUniforms load fixed lighting into the lit shader,
 * draws each mesh chunk, then copies the picture from GPU to CPU memory. That shader is shared
 * with the scene, and the portrait's light, fog and shadow values stay in it, so SetLightUniforms
 * and SetLookUniforms must run again before the scene's next lit draw.
 */
using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;
using Mesh = Tumblewick.Platform.Content.Mesh;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Tumblewick.Platform.Rendering;

/// <summary>Portraits: one object and its children drawn alone into a texture, on a transparent ground.</summary>
public sealed partial class Renderer
{
    /// <summary>
    /// Scratch list reused between portraits; it is emptied after use too, so it does not keep the
    /// subject's renderers alive.
    /// </summary>
    private readonly List<MeshRenderer> _portraitParts = [];

    /// <summary>
    /// Draws <paramref name="subject"/>'s renderers (and nothing else) seen from <paramref name="eye"/> towards
    /// <paramref name="target"/>, lit from over the viewer's shoulder without shadows or fog, and returns the picture
    /// as a texture of <paramref name="width"/>×<paramref name="height"/> whose background is fully transparent.
    /// </summary>
    public unsafe Texture RenderPortrait(GameObject subject, Vector3 eye, Vector3 target, float fieldOfView, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a portrait of {subject.Name} needs a positive size, got {width}×{height}");
        }

        _frame++;
        _portraitParts.Clear();
        subject.GetComponentsInChildren(_portraitParts);
        RenderTexture2D target2D = LoadRenderTexture(width, height);
        BeginTextureMode(target2D);
        ClearBackground(new RlColor(0, 0, 0, 0));
        // BeginMode3D builds its projection from these planes, so they must be set first; geometry
        // nearer than 0.05 or farther than 100 units is cut off.
        Rlgl.SetClipPlanes(0.05f, 100f);
        // Needs eye and target to differ, since a zero vector has no direction to normalise.
        PortraitUniforms(Vector3.Normalize(target - eye));
        var cam = new Camera3D(Handedness.Point(eye), Handedness.Point(target), Vector3.UnitY, fieldOfView, CameraProjection.Perspective);
        BeginMode3D(cam);
        foreach (MeshRenderer part in _portraitParts)
        {
            Mesh? mesh = part.Filter?.SharedMesh;
            if (!part.Enabled || mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0
                || _meshes.Get(mesh, part.GameObject.Scene, _frame) is not { } gpu)
            {
                continue;
            }

            Matrix4x4 world = Handedness.WorldMatrix(part.Transform.LocalToWorldMatrix);
            for (int c = 0; c < gpu.Chunks.Length; c++)
            {
                Material? material = part.MaterialFor(gpu.SubMesh[c]);
                // UseSurface is not called here, so a part's own emission, outline rim and contact
                // shade do not show in its portrait.
                UsePattern(material);
                DrawMesh(gpu.Chunks[c], RaylibMaterial(material, 1f), world);
            }
        }

        UnbindPattern();
        EndMode3D();
        EndTextureMode();

        RlImage image = LoadImageFromTexture(target2D.Texture);
        UnloadRenderTexture(target2D);
        // OpenGL keeps a render texture's bottom row first.
        ImageFlipVertical(ref image);
        // Four bytes per pixel is what the copy below counts on: 128×64 gives 32768 bytes.
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var texture = new Texture("portrait:" + subject.Name, width, height);
        new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(texture.Pixels);
        UnloadImage(image);
        texture.MarkChanged();
        _portraitParts.Clear();
        return texture;
    }

    /// <summary>
    /// Bends the view direction right and down to get the light's: looking along (0, 0, 1) gives
    /// (0.35, -0.6, 1), about (0.29, -0.49, 0.82) once normalised.
    /// </summary>
    private unsafe void PortraitUniforms(Vector3 viewDirection)
    {
        // The light comes from above and behind the viewer, a little to the left, so the face is lit.
        Vector3 dir = Handedness.Direction(Vector3.Normalize(viewDirection + new Vector3(0.35f, -0.6f, 0f)));
        var color = new Vector3(0.85f, 0.83f, 0.8f);
        var sky = new Vector3(0.45f, 0.47f, 0.52f);
        Vector3 ground = sky * 0.6f;
        int noShadow = 0;
        var noFog = Vector2.Zero;
        float none = 0f;
        Vector3 black = Vector3.Zero;
        SetShaderValue(_litShader, _loc.LightDir, &dir, ShaderUniformDataType.Vec3);
        SetShaderValue(_litShader, _loc.LightColor, &color, ShaderUniformDataType.Vec3);
        SetShaderValue(_litShader, _loc.Ambient, &sky, ShaderUniformDataType.Vec3);
        SetShaderValue(_litShader, _look.GroundAmbient, &ground, ShaderUniformDataType.Vec3);
        SetShaderValue(_litShader, _loc.UseShadow, &noShadow, ShaderUniformDataType.Int);
        SetShaderValue(_litShader, _look.FogRange, &noFog, ShaderUniformDataType.Vec2);
        SetShaderValue(_litShader, _emissionLoc, &black, ShaderUniformDataType.Vec3);
        SetShaderValue(_litShader, _rimLoc, &none, ShaderUniformDataType.Float);
        // The same value UseContact sends for a renderer without contact shade.
        var noContact = new Vector3(0f, 0f, 1f);
        SetShaderValue(_litShader, _look.Contact, &noContact, ShaderUniformDataType.Vec3);
        int slot = PatternSlot;
        SetShaderValue(_litShader, _look.Pattern, &slot, ShaderUniformDataType.Int);
        // The uniforms above bypassed the cached values, so these are reset to force a fresh send.
        // NaN compares unequal to everything, so the next UseSurface or UseContact uploads
        // whatever its value.
        _patternBound = 0;
        _patternScaleSet = -1f;
        _emissionSet = new Vector3(float.NaN);
        _rimSet = float.NaN;
        _contactSet = new Vector3(float.NaN);
    }
}
