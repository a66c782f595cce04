using System.Numerics;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Something that builds a hierarchy of objects: a scene-file template, or code. Every copy is
/// built whole before any of its components wakes, so references inside it are bound first.
/// </summary>
public abstract class Template
{
    /// <summary>The resource path or name it was loaded under.</summary>
    public abstract string Name { get; }

    /// <summary>Builds the objects into <paramref name="scene"/> (under <paramref name="parent"/> when given) and returns the root.</summary>
    protected abstract GameObject Build(Scene scene, Transform? parent);

    /// <summary>A live copy at the template's own root pose in the active scene.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        Scene scene = parent?.GameObject.Scene ?? SceneManager.ActiveScene;
        using (Engine.BeginConstruction())
        {
            return Build(scene, parent);
        }
    }

    /// <summary>A live copy placed at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Scene scene = parent?.GameObject.Scene ?? SceneManager.ActiveScene;
        using (Engine.BeginConstruction())
        {
            GameObject root = Build(scene, parent);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    /// <summary>Builds the objects into an existing scene while it loads (the scene's own construction scope is open).</summary>
    internal GameObject BuildInto(Scene scene) => Build(scene, null);
}
