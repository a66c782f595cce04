using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Content;
using static Raylib_cs.Raylib;
using Color = Tumblewick.Platform.Content.Color;
using RlShader = Raylib_cs.Shader;

namespace Tumblewick.Platform.Rendering;

/// <summary>What is drawn beyond plain shading: per-renderer emission, outlines, and renderers drawn on top of all.</summary>
public sealed partial class Renderer
{
    // An outline is a dark ring drawn outside the silhouette and a light rim shaded just inside it, so one of the two
    // stands out from any background. The ring's width is for a 720-pixel-high view and grows with the view.
    private const float RingPixels = 2.6f;
    private const float RingReferenceHeight = 720f;
    private const float RimStrength = 1f;
    private static readonly Color DarkRing = new(0.04f, 0.04f, 0.06f);
    private static readonly Vector3 LightRim = new(0.97f, 0.95f, 0.86f);

    private RlShader _outlineShader;
    private OutlineLocations _outlineLoc;
    private int _emissionLoc;
    private int _rimLoc;
    private int _viewPosLoc;
    private Vector3 _emissionSet;
    private float _rimSet;
    private int[] _outlined = new int[16];
    private int _outlinedCount;
    private int[] _onTop = new int[8];
    private int _onTopCount;

    private void CreateOverlays()
    {
        _outlineShader = Compile("outline", ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        _outlineLoc = new OutlineLocations(_outlineShader);
        _emissionLoc = GetShaderLocation(_litShader, "emission");
        _rimLoc = GetShaderLocation(_litShader, "rim");
        _viewPosLoc = GetShaderLocation(_litShader, "viewPos");
        SetRimColor(GetShaderLocation(_litShader, "rimColor"));
    }

    private unsafe void SetRimColor(int location)
    {
        Vector3 rim = LightRim;
        SetShaderValue(_litShader, location, &rim, ShaderUniformDataType.Vec3);
    }

    /// <summary>The view position for the rim, in raylib's frame; once per frame.</summary>
    private unsafe void SetViewPosition(Vector3 rlPosition) =>
        SetShaderValue(_litShader, _viewPosLoc, &rlPosition, ShaderUniformDataType.Vec3);

    private void FreeOverlays()
    {
        UnloadShader(_outlineShader);
    }

    /// <summary>Sorts this frame's items into the outlined and the on-top lists; call once after gathering.</summary>
    private void ListOverlays()
    {
        _outlinedCount = 0;
        _onTopCount = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            MeshRenderer r = _items[i].Renderer;
            if (r.DrawOnTop)
            {
                Append(ref _onTop, ref _onTopCount, i);
            }
            else if (r.Outlined)
            {
                Append(ref _outlined, ref _outlinedCount, i);
            }
        }

        static void Append(ref int[] list, ref int count, int index)
        {
            if (count == list.Length)
            {
                Array.Resize(ref list, count * 2);
            }

            list[count++] = index;
        }
    }

    /// <summary>Sets the lit shader's emission and rim for the renderer's draws, only what changed.</summary>
    private unsafe void UseSurface(MeshRenderer renderer)
    {
        Color emission = renderer.Emission;
        var e = new Vector3(emission.R, emission.G, emission.B);
        if (e != _emissionSet)
        {
            _emissionSet = e;
            SetShaderValue(_litShader, _emissionLoc, &e, ShaderUniformDataType.Vec3);
        }

        float rim = renderer.Outlined ? RimStrength : 0f;
        if (rim != _rimSet)
        {
            _rimSet = rim;
            SetShaderValue(_litShader, _rimLoc, &rim, ShaderUniformDataType.Float);
        }

        UseContact(renderer);
    }

    /// <summary>The dark ring, from the back faces of each outlined item pushed out of its silhouette.</summary>
    private void DrawOutlines(int width, int height)
    {
        if (_outlinedCount == 0)
        {
            return;
        }

        float scale = Math.Max(1f, height) / RingReferenceHeight;
        Rlgl.SetCullFace(0);
        DrawRing(DarkRing, RingPixels * scale, width, height);
        Rlgl.SetCullFace(1);
    }

    // Drawn through rlgl with one shader bind for all items: DrawMesh's per-call material set-up would cost more
    // than these small meshes do.
    private unsafe void DrawRing(Color color, float pixels, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_outlineShader.Id);
        Vector4 rgba = new(color.R, color.G, color.B, color.A);
        Rlgl.SetUniform(_outlineLoc.Color, &rgba, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_outlineLoc.Pixels, &pixels, (int)ShaderUniformDataType.Float, 1);
        var viewport = new Vector2(width, height);
        Rlgl.SetUniform(_outlineLoc.Viewport, &viewport, (int)ShaderUniformDataType.Vec2, 1);
        Matrix4x4 viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (int k = 0; k < _outlinedCount; k++)
        {
            ref DrawItem item = ref _items[_outlined[k]];
            Bounds b = item.Mesh.Bounds;

            // The mesh was uploaded with z reflected; so are the centre of its bounds.
            var center = new Vector3(b.Center.X, b.Center.Y, -b.Center.Z);
            Vector3 ext = Vector3.Max(b.Extents, new Vector3(1e-3f));
            Vector3 inv2 = Vector3.One / (ext * ext);
            Rlgl.SetUniform(_outlineLoc.Center, &center, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_outlineLoc.InvExtents2, &inv2, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniformMatrix(_outlineLoc.Mvp, Raymath.MatrixMultiply(item.RlWorld, viewProjection));
            foreach (Raylib_cs.Mesh chunk in item.Mesh.Chunks)
            {
                if (!Rlgl.EnableVertexArray(chunk.VaoId))
                {
                    continue;
                }

                if (chunk.Indices != null)
                {
                    Rlgl.DrawVertexArrayElements(0, chunk.TriangleCount * 3, null);
                }
                else
                {
                    Rlgl.DrawVertexArray(0, chunk.VertexCount);
                }

                Rlgl.DisableVertexArray();
            }
        }

        Rlgl.DisableShader();
    }

    /// <summary>The on-top items with no depth test: their blended chunks first, so the solid ones stay in front.</summary>
    private void DrawOnTopItems()
    {
        if (_onTopCount == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < _onTopCount; k++)
            {
                ref DrawItem item = ref _items[_onTop[k]];
                UseSurface(item.Renderer);
                DrawChunks(ref item, transparent: pass == 0);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private readonly struct OutlineLocations(RlShader shader)
    {
        public int Center { get; } = GetShaderLocation(shader, "hullCenter");
        public int InvExtents2 { get; } = GetShaderLocation(shader, "hullInvExtents2");
        public int Pixels { get; } = GetShaderLocation(shader, "outlinePixels");
        public int Viewport { get; } = GetShaderLocation(shader, "viewport");
        public int Color { get; } = GetShaderLocation(shader, "colDiffuse");
        public int Mvp { get; } = GetShaderLocation(shader, "mvp");
    }
}
