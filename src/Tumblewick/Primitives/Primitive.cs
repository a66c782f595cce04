// Writing a shape: derive from Primitive, set the shape's parameter defaults in its constructor (the base
// constructor has already set the six options), and override the two hooks.
//
//   protected Mesh mMesh                     the visual mesh; set and already cleared whenever UpdateMeshFunc
//                                            runs. Name it, assign fresh arrays, normals, then RecalculateBounds.
//   protected virtual void UpdateMeshFunc()  start with the shape's own zero-size return, then the guards:
//                                              if (!CheckSize("Width", Width) || !CheckCount("Sides", Sides, 1)
//                                                  || !CheckVertexCount("Sides", count)) return;
//                                            each guard logs the one warning (naming shape and field) and
//                                            returns false; the mesh is then left empty. Compute counts in
//                                            long or double before the vertex guard so they cannot overflow.
//   protected virtual void UpdateColliderFunc()
//                                            var box = AttachCollider<BoxCollider>(); box.Size = ...;
//                                            AttachCollider applies the attachment rule (keep a collider of
//                                            the right kind, otherwise RemoveCollider and add one) and
//                                            returns the collider to configure.
//   protected void RemoveCollider()          editor only: destroys the object's first collider at once.
//   protected void WarnEmpty(string field, string problem)
//                                            the same one warning, for a shape's own refusal (return after it).
//   protected static Mesh NewGeneratedMesh(string name)
//                                            a mesh carrying GeneratedHideFlags, for collision meshes.
//   protected void ReplaceColliderMesh(MeshCollider collider, Mesh mesh)
//                                            gives the collider its new collision mesh and destroys the one
//                                            this component generated before (never a mesh from elsewhere).
//   public const int MaxVertexCount, public const float MaxSize, public const HideFlags GeneratedHideFlags.
using System.Globalization;
using Tumblewick.Platform.Content;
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

    /// <summary>
    /// True when a box-like shape's three sizes can build its collision mesh; otherwise false, with one warning
    /// per update naming the first bad field unless <paramref name="warned"/> says one was already given.
    /// </summary>
    protected bool CollisionSizesUsable(ref bool warned, float width, float length, float height)
    {
        (string Field, float Value) bad = !IsUsableSize(width) ? ("Width", width)
            : !IsUsableSize(length) ? ("Length", length)
            : !IsUsableSize(height) ? ("Height", height)
            : (string.Empty, 0f);
        if (bad.Field.Length == 0)
        {
            return true;
        }

        if (!warned)
        {
            warned = true;
            Log.Warn(string.Create(CultureInfo.InvariantCulture,
                $"{GetType().Name} on {GameObject.Path}: {bad.Field} is {bad.Value}; the collision mesh is left empty"));
        }

        return false;
    }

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
    protected void WarnEmpty(string field, string problem) =>
        Log.Warn($"{GetType().Name} on {GameObject.Path}: {field} {problem}; the mesh is left empty");
}
