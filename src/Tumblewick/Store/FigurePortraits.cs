using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Primitives;

namespace Tumblewick.Store;

/// <summary>
/// A picture of each figure in the store, drawn once per run from its own file, for the store's buttons. The copy
/// drawn is stripped to its shapes and renderers before it wakes, so it never joins the physics world.
/// </summary>
public static class FigurePortraits
{
    public const int Size = 192;
    private const float FieldOfView = 30f;

    private static readonly Dictionary<string, Sprite> Made = [];

    /// <summary>The portrait of the store's figure <paramref name="storeName"/>; null before they are drawn or without a window.</summary>
    public static Sprite? For(string storeName) => Made.GetValueOrDefault(storeName);

    /// <summary>Draws the portraits not drawn yet; does nothing without a renderer.</summary>
    public static void Prepare()
    {
        Renderer? renderer = Renderer.Current;
        if (renderer is null || StoreRegistry.RagdollsInfo is null)
        {
            return;
        }

        foreach (RagdollInfo row in StoreRegistry.RagdollsInfo)
        {
            if (!Made.ContainsKey(row.StoreName) && Resources.TryLoad("Ragdolls/" + row.TemplateName) is { } template)
            {
                Texture picture = Draw(renderer, template);
                Made[row.StoreName] = new Sprite("portrait:" + row.StoreName, picture);
            }
        }
    }

    private static Texture Draw(Renderer renderer, Template template)
    {
        var holder = new GameObject("Portrait");
        holder.SetActive(false);
        try
        {
            GameObject figure = template.Instantiate(holder.Transform);
            Strip(figure);
            holder.SetActive(true);
            (Vector3 centre, float height) = Extent(figure);

            // Three-quarter view from the front (+z) and a little above, head to knees, so the face reads.
            Vector3 target = centre + new Vector3(0f, height * 0.16f, 0f);
            float distance = height * 0.4f / MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));
            Vector3 eye = target + (Vector3.Normalize(new Vector3(0.5f, 0.25f, 1f)) * distance);
            return renderer.RenderPortrait(figure, eye, target, FieldOfView, Size, Size);
        }
        finally
        {
            GameObject.DestroyImmediate(holder);
        }
    }

    /// <summary>Removes everything but the transforms, shapes and renderers, and the shapes' colliders, while asleep.</summary>
    private static void Strip(GameObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            Component c = components[i];
            if (c is Primitive primitive)
            {
                primitive.GenerateCollider = false;
            }
            else if (c is not (MeshFilter or MeshRenderer))
            {
                GameObject.DestroyImmediate(c);
            }
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Strip(obj.Transform.GetChild(i).GameObject);
        }
    }

    private static (Vector3 Centre, float Height) Extent(GameObject figure)
    {
        var parts = new List<MeshRenderer>();
        figure.GetComponentsInChildren(parts);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (MeshRenderer part in parts)
        {
            if (part.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            Bounds b = mesh.Bounds;
            Matrix4x4 world = part.Transform.LocalToWorldMatrix;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? b.Min.X : b.Max.X,
                    (corner & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 w = Vector3.Transform(local, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        return min.X > max.X ? (Vector3.Zero, 2f) : ((min + max) * 0.5f, Math.Max(0.5f, max.Y - min.Y));
    }
}
