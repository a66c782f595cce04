using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;

namespace Tumblewick.Replay;

/// <summary>
/// Look-alikes of the round's pickups for the replay: a collected pickup is gone for good, so at the launch each
/// pickup's look (its meshes, copied, with its materials) is set aside as hidden objects at its place. The
/// replay shows a pickup's look-alike before the step it vanished at, once the pickup itself is gone.
/// </summary>
public sealed class ReplayPickups
{
    private readonly List<Pickup> _pickups = [];
    private readonly List<GameObject> _looks = [];
    private readonly List<Mesh> _meshes = [];

    /// <summary>Sets aside the look of every pickup in <paramref name="pickups"/>.</summary>
    public void Capture(IReadOnlyList<Pickup> pickups)
    {
        Release();
        var renderers = new List<MeshRenderer>();
        foreach (Pickup pickup in pickups)
        {
            var look = new GameObject(pickup.GameObject.Name + " (replay)");
            look.SetActive(false);
            renderers.Clear();
            pickup.GameObject.GetComponentsInChildren(renderers);
            foreach (MeshRenderer renderer in renderers)
            {
                Mesh? mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh is null || mesh.IsDestroyed)
                {
                    continue;
                }

                var part = new GameObject(renderer.GameObject.Name);
                part.Transform.SetParent(look.Transform, keepWorldPose: false);
                part.Transform.SetPositionAndRotation(renderer.Transform.Position, renderer.Transform.Rotation);
                part.Transform.LocalScale = renderer.Transform.LossyScale;
                Mesh copy = Copy(mesh);
                _meshes.Add(copy);
                part.AddComponent<MeshFilter>().SharedMesh = copy;
                MeshRenderer drawn = part.AddComponent<MeshRenderer>();
                drawn.SharedMaterial = renderer.SharedMaterial;
                drawn.SharedMaterials = renderer.SharedMaterials;
            }

            _pickups.Add(pickup);
            _looks.Add(look);
        }
    }

    /// <summary>Shows the look-alike of each pickup that is gone now but had not vanished yet at <paramref name="frame"/>.</summary>
    public void Show(RoundRecorder recorder, int frame)
    {
        for (int i = 0; i < _looks.Count; i++)
        {
            int vanished = recorder.VanishFrame(i);
            bool show = _pickups[i].IsDestroyed && (vanished < 0 || frame < vanished);
            if (_looks[i].ActiveSelf != show)
            {
                _looks[i].SetActive(show);
            }
        }
    }

    /// <summary>Hides every look-alike.</summary>
    public void Hide()
    {
        foreach (GameObject look in _looks)
        {
            if (!look.IsDestroyed)
            {
                look.SetActive(false);
            }
        }
    }

    /// <summary>Removes the look-alikes and frees their meshes.</summary>
    public void Release()
    {
        foreach (GameObject look in _looks)
        {
            GameObject.Destroy(look);
        }

        foreach (Mesh mesh in _meshes)
        {
            mesh.Destroy();
        }

        _pickups.Clear();
        _looks.Clear();
        _meshes.Clear();
    }

    private static Mesh Copy(Mesh source)
    {
        var copy = new Mesh(source.Name)
        {
            Vertices = [.. source.Vertices],
            Normals = [.. source.Normals],
            Uv = [.. source.Uv],
            Tangents = [.. source.Tangents],
            SubMeshCount = source.SubMeshCount,
        };
        for (int i = 0; i < source.SubMeshCount; i++)
        {
            copy.SetTriangles([.. source.GetTriangles(i)], i);
        }

        copy.RecalculateBounds();
        return copy;
    }
}
