// Writing a shape: derive from Primitive, set the shape's parameter defaults in its constructor (the base
// constructor has already set the six options), and override the two hooks.
//
//   protected Mesh mMesh                     the visual mesh; set and already cleared whenever UpdateMeshFunc
//                                            runs.
//   protected virtual void UpdateMeshFunc()  start with the guards, then build into fresh arrays and hand them over:
//                                              if (!CanBuild(Width == 0f, [(nameof(Width), Width)],
//                                                  [(nameof(Sides), Sides, 1)], vertexCount)) return;
//                                              var (positions, normals, uv, tris) = AllocateMesh(count, indices);
//                                              ... write every entry ...
//                                              SetMesh("Name", positions, uv, tris, normals);
//                                            a guard that fails logs the one warning (naming shape and field) and
//                                            the mesh is left empty. Compute counts in long or double before the
//                                            guard so they cannot overflow.
//   protected virtual void UpdateColliderFunc()
//                                            var box = AttachCollider<BoxCollider>(); box.Size = ...;
//                                            AttachCollider applies the attachment rule (keep a collider of
//                                            the right kind, otherwise RemoveCollider and add one) and
//                                            returns the collider to configure. A collision mesh is guarded by
//                                            ColliderInputsUsable and CheckColliderVertexCount, which give at most
//                                            one warning per update, none when the visual mesh already gave one.
//   protected void RemoveCollider()          editor only: destroys the object's first collider at once.
//   protected void WarnEmpty(string field, string problem)
//                                            the same one warning, for a shape's own refusal (return after it).
//   protected static Mesh NewGeneratedMesh(string name)
//                                            a mesh carrying GeneratedHideFlags, for collision meshes.
//   protected void ReplaceColliderMesh(MeshCollider collider, Mesh mesh)
//                                            gives the collider its new collision mesh and destroys the one
//                                            this component generated before (never a mesh from elsewhere).
//   public const int MaxVertexCount, public const float MaxSize, public const HideFlags GeneratedHideFlags.
using Tumblewick.Platform.Content;
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Primitives;

/// <summary>
/// A component that generates one shape's mesh and collider from its parameters every time it is enabled.
/// The mesh is owned by the component and never saved; the fallback material is made once per component.
/// Main thread only. A bare Primitive generates an empty mesh and leaves the colliders alone.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public partial class Primitive : Behaviour
{
    /// <summary>The most vertices one generated mesh may have; larger requests leave the mesh empty with a warning.</summary>
    public const int MaxVertexCount = 4_000_000;

    /// <summary>
    /// The largest size magnitude a shape accepts. Beyond it the products inside normal and tangent
    /// computation overflow 32-bit floats, so the mesh is left empty with a warning instead.
    /// </summary>
    public const float MaxSize = 1_000_000f;

    /// <summary>Flags of every generated mesh: hidden in the hierarchy, never saved, not editable (13).</summary>
    public const HideFlags GeneratedHideFlags = HideFlags.HideInHierarchy | HideFlags.DontSaveInEditor | HideFlags.NotEditable;

    public bool FlipNormals;
    public bool FlipUVsVertical;
    public bool FlipUVsHorizontal;
    public bool GenerateCollider;
    /// <summary>Stored with the other options for scene files; generation never reorders or optimises the mesh.</summary>
    public bool OptimizeMesh;
    public bool GenerateTangents;

    /// <summary>The generated mesh: none until the first enabling, replaced by a new one on every enabling.</summary>
    protected Mesh mMesh = null!;

    private Material? defaultMaterial;
    private Mesh? _colliderMesh;

    // One warning per update: set by the mesh's refusal, so the collider built from the same values stays quiet.
    private bool _warned;

    public Primitive()
    {
        FlipNormals = false;
        FlipUVsVertical = false;
        FlipUVsHorizontal = false;
        GenerateCollider = true;
        OptimizeMesh = true;
        GenerateTangents = true;
    }

    /// <summary>
    /// Regenerates the mesh and the collider from the current parameters. Does nothing before the component
    /// has been enabled (there is no mesh yet); the next enabling generates.
    /// </summary>
    public void UpdatePrimitive()
    {
        if (mMesh is null || mMesh.IsDestroyed)
        {
            return;
        }

        mMesh.Clear();
        _warned = false;
        UpdateMeshFunc();
        if (FlipNormals)
        {
            ReverseNormals();
        }

        if (FlipUVsHorizontal)
        {
            ReverseHorizontalUVs();
        }

        if (FlipUVsVertical)
        {
            ReverseVerticalUVs();
        }

        if (GenerateTangents)
        {
            RecalculateTangents();
        }

        if (GenerateCollider)
        {
            UpdateColliderFunc();
        }
        else
        {
            RemoveCollider();
        }
    }

    /// <summary>
    /// The editor's reset command: restores the constructor defaults of the options and the shape's
    /// parameters, then regenerates through the reset handler. Editor-only path; uses reflection.
    /// </summary>
    public void ResetToDefaults()
    {
        Type type = GetType();
        object defaults = Activator.CreateInstance(type)!;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (System.Reflection.FieldInfo field in t.GetFields(System.Reflection.BindingFlags.Instance
                | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly)
                {
                    field.SetValue(this, field.GetValue(defaults));
                }
            }
        }

        Reset();
    }

    protected virtual void UpdateMeshFunc()
    {
    }

    protected virtual void UpdateColliderFunc()
    {
    }

    protected override void OnEnable()
    {
        MeshFilter? filter = GetComponent<MeshFilter>();
        // The earlier mesh is never reused; release it so its GPU copy does not outlive it.
        mMesh?.Destroy();
        mMesh = new Mesh { HideFlags = GeneratedHideFlags };
        if (filter is not null)
        {
            filter.SharedMesh = mMesh;
        }

        if (defaultMaterial is null)
        {
            Shader? diffuse = Shader.Find("Diffuse");
            if (diffuse is null)
            {
                Log.Warn($"{GetType().Name} on {GameObject.Path}: no shader named \"Diffuse\", so no default material");
            }
            else
            {
                defaultMaterial = new Material(diffuse) { HideFlags = GeneratedHideFlags };
            }
        }

        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer is not null && renderer.SharedMaterial is null && defaultMaterial is not null)
        {
            renderer.SharedMaterial = defaultMaterial;
        }

        UpdatePrimitive();
    }

    protected override void OnDisable()
    {
        // At play time the mesh stays shown; only the editor throws generated meshes away.
        if (!Application.IsEditor || mMesh is null)
        {
            return;
        }

        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter is not null && ReferenceEquals(filter.SharedMesh, mMesh))
        {
            filter.SharedMesh = null;
        }

        mMesh.Destroy();
    }

    /// <summary>The component owns its mesh: it goes with the component (levels are built and thrown away every round).</summary>
    protected override void OnDestroy() => mMesh?.Destroy();

    protected override void Reset() => UpdatePrimitive();

    /// <summary>A new mesh carrying <see cref="GeneratedHideFlags"/>; for collision meshes.</summary>
    protected static Mesh NewGeneratedMesh(string name) => new(name) { HideFlags = GeneratedHideFlags };

    /// <summary>
    /// Gives <paramref name="collider"/> its new collision mesh, then destroys the previous one this component
    /// generated; a mesh the collider was given from elsewhere is left alone.
    /// </summary>
    protected void ReplaceColliderMesh(MeshCollider collider, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(collider);
        collider.SharedMesh = mesh;
        if (_colliderMesh is not null && !ReferenceEquals(_colliderMesh, mesh))
        {
            _colliderMesh.Destroy();
        }

        _colliderMesh = mesh;
    }

    /// <summary>Editor only: destroys the object's first collider at once. At play time colliders are never removed.</summary>
    protected void RemoveCollider()
    {
        if (!Application.IsEditor)
        {
            return;
        }

        Collider? first = GetComponent<Collider>();
        if (first is not null)
        {
            DestroyImmediate(first);
        }
    }

    /// <summary>
    /// The collider of kind <typeparamref name="T"/> the shape configures: the object's first collider when it
    /// is of that kind; otherwise the first one is removed (editor only) and a new one is added. At play time a
    /// collider of another kind stays, and the one added beside it by an earlier update is reused rather than
    /// adding another on every update.
    /// </summary>
    protected T AttachCollider<T>() where T : Collider, new()
    {
        Collider? first = GetComponent<Collider>();
        if (first is T same)
        {
            return same;
        }

        if (first is not null)
        {
            RemoveCollider();
            T? earlier = GetComponent<T>();
            if (earlier is not null)
            {
                return earlier;
            }
        }

        return GameObject.AddComponent<T>();
    }

    /// <summary>A size a mesh can be built from: finite and within <see cref="MaxSize"/>.</summary>
    protected static bool IsUsableSize(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxSize;

    /// <summary>False, with one warning, when a size is NaN, infinite or beyond <see cref="MaxSize"/>.</summary>
    protected bool CheckSize(string field, float value)
    {
        if (IsUsableSize(value))
        {
            return true;
        }

        WarnEmpty(field, string.Create(CultureInfo.InvariantCulture,
            $"is {value}; sizes must be finite and within ±{MaxSize}"));
        return false;
    }

    /// <summary>False, with one warning, when a count is below the smallest value the shape's formulas hold for.</summary>
    protected bool CheckCount(string field, int value, int minimum)
    {
        if (value >= minimum)
        {
            return true;
        }

        WarnEmpty(field, string.Create(CultureInfo.InvariantCulture, $"is {value}, expected at least {minimum}"));
        return false;
    }

    /// <summary>False, with one warning naming <paramref name="field"/>, when the mesh would exceed <see cref="MaxVertexCount"/>.</summary>
    protected bool CheckVertexCount(string field, double vertexCount)
    {
        if (vertexCount <= MaxVertexCount)
        {
            return true;
        }

        WarnEmpty(field, string.Create(CultureInfo.InvariantCulture,
            $"would make {vertexCount:0} vertices, more than the limit of {MaxVertexCount}"));
        return false;
    }

    /// <summary>Logs the one warning of a refused generation: "<paramref name="field"/> <paramref name="problem"/>; the mesh is left empty".</summary>
    protected void WarnEmpty(string field, string problem)
    {
        _warned = true;
        Log.Warn($"{GetType().Name} on {GameObject.Path}: {field} {problem}; the mesh is left empty");
    }

    /// <summary>
    /// The guards a shape runs before building its mesh, in order: false without a word when
    /// <paramref name="empty"/> (sizes that make no mesh, such as a zero radius); false with the one warning when a
    /// size is NaN, infinite or too big, a count is below its minimum, or the mesh would exceed
    /// <see cref="MaxVertexCount"/> (the warning names the largest count, the first of equals).
    /// </summary>
    protected bool CanBuild(bool empty, ReadOnlySpan<(string Field, float Value)> sizes,
        ReadOnlySpan<(string Field, int Value, int Minimum)> counts, double vertexCount)
    {
        if (empty)
        {
            return false;
        }

        foreach ((string field, float value) in sizes)
        {
            if (!CheckSize(field, value))
            {
                return false;
            }
        }

        string largest = string.Empty;
        int most = int.MinValue;
        foreach ((string field, int value, int minimum) in counts)
        {
            if (!CheckCount(field, value, minimum))
            {
                return false;
            }

            if (value > most)
            {
                (largest, most) = (field, value);
            }
        }

        return CheckVertexCount(largest, vertexCount);
    }

    /// <summary>
    /// Arrays for a mesh of <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> triangle
    /// indices, not zeroed (much of the cost at a million vertices): the shape must write every entry. Without
    /// <paramref name="withNormals"/> the normals array is empty and <see cref="SetMesh"/> recalculates them.
    /// </summary>
    protected static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, int[] Triangles) AllocateMesh(
        int vertexCount, int indexCount, bool withNormals = true) =>
        (GC.AllocateUninitializedArray<Vector3>(vertexCount),
            withNormals ? GC.AllocateUninitializedArray<Vector3>(vertexCount) : [],
            GC.AllocateUninitializedArray<Vector2>(vertexCount),
            GC.AllocateUninitializedArray<int>(indexCount));

    /// <summary>
    /// Hands the written arrays to the visual mesh and sets its bounds; empty <paramref name="normals"/> are
    /// recalculated from the triangles (flat where no vertex is shared).
    /// </summary>
    protected void SetMesh(string name, Vector3[] positions, Vector2[] uv, int[] triangles, Vector3[] normals)
    {
        ArgumentNullException.ThrowIfNull(normals);
        mMesh.Name = name;
        mMesh.Vertices = positions;
        mMesh.Uv = uv;
        mMesh.Triangles = triangles;
        if (normals.Length == 0 && positions.Length > 0)
        {
            mMesh.RecalculateNormals();
        }
        else
        {
            mMesh.Normals = normals;
        }

        mMesh.RecalculateBounds();
    }

    /// <summary>A collision mesh named <paramref name="name"/> over the given points and triangles, with its bounds.</summary>
    protected static Mesh NewColliderMesh(string name, Vector3[] positions, int[] triangles)
    {
        Mesh mesh = NewGeneratedMesh(name);
        mesh.Vertices = positions;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Attaches a convex mesh collider over <paramref name="corners"/>; its mesh is left empty, with the collider's
    /// one warning, when one of <paramref name="sizes"/> is unusable.
    /// </summary>
    protected void AttachConvexCollider(string name, ReadOnlySpan<(string Field, float Value)> sizes, Vector3[] corners, int[] triangles)
    {
        MeshCollider collider = AttachCollider<MeshCollider>();
        collider.Convex = true;
        ReplaceColliderMesh(collider, ColliderInputsUsable(sizes) ? NewColliderMesh(name, corners, triangles) : NewGeneratedMesh(name));
    }

    /// <summary>
    /// True when a collision mesh can be built from these sizes and, for shapes that scale their collider,
    /// <paramref name="details"/>; otherwise false with the collider's one warning, naming the first bad field.
    /// </summary>
    protected bool ColliderInputsUsable(ReadOnlySpan<(string Field, float Value)> sizes, float details = 1f)
    {
        foreach ((string field, float value) in sizes)
        {
            if (!IsUsableSize(value))
            {
                WarnColliderEmpty(field, string.Create(CultureInfo.InvariantCulture, $"is {value}"));
                return false;
            }
        }

        if (!float.IsFinite(details))
        {
            WarnColliderEmpty("ColliderDetails", string.Create(CultureInfo.InvariantCulture, $"is {details}"));
            return false;
        }

        return true;
    }

    /// <summary>False, with the collider's one warning blaming ColliderDetails, when the collision mesh would exceed <see cref="MaxVertexCount"/>.</summary>
    protected bool CheckColliderVertexCount(double vertexCount)
    {
        if (vertexCount <= MaxVertexCount)
        {
            return true;
        }

        WarnColliderEmpty("ColliderDetails", string.Create(CultureInfo.InvariantCulture,
            $"would make {vertexCount:0} collision vertices, more than the limit of {MaxVertexCount}"));
        return false;
    }

    /// <summary>Writes triangle (a, b, c) at <paramref name="at"/>; returns the next slot.</summary>
    protected static int Tri(int[] tris, int at, int a, int b, int c)
    {
        tris[at] = a;
        tris[at + 1] = b;
        tris[at + 2] = c;
        return at + 3;
    }

    private void WarnColliderEmpty(string field, string problem)
    {
        if (!_warned)
        {
            _warned = true;
            Log.Warn($"{GetType().Name} on {GameObject.Path}: {field} {problem}; the collision mesh is left empty");
        }
    }
}

