using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// One object of a loaded file, with any nested template already merged in: what to create, in build
/// order. Filled while its file compiles and never changed afterwards, so copies share it freely.
/// </summary>
internal sealed class NodePlan(SceneFileTemplate file, string path, string name)
{
    /// <summary>The file the object is written in, and its path there, for error messages.</summary>
    public SceneFileTemplate File { get; } = file;

    public string Path { get; } = path;

    public string Name { get; } = name;

    public string Tag { get; set; } = string.Empty;

    public bool Active { get; set; } = true;

    public bool Persistent { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The files whose relative references ("@path") start at this object: it is their top-level object.</summary>
    public SceneFileTemplate[] Scopes { get; set; } = [];

    public List<ComponentPlan> Components { get; set; } = [];

    /// <summary>The types of the components the object will carry, in the order they are added (required ones first).</summary>
    public List<Type> ComponentTypes { get; set; } = [];

    public List<NodePlan> Children { get; set; } = [];

    /// <summary>The components of this object and of everything under it, templates merged in.</summary>
    public int TotalComponents { get; set; }

    public NodePlan? FindChild(string childName)
    {
        foreach (NodePlan child in Children)
        {
            if (child.Name == childName)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// The component types that adding <paramref name="components"/> in order yields: a listed type already added
    /// as another's requirement is configured rather than added again. Linear in the listings (an object may list
    /// thousands): only requirement-added types are searched, and a requirement once met stays met.
    /// </summary>
    public static List<Type> Simulate(List<ComponentPlan> components)
    {
        var present = new List<Type>();
        var unclaimed = new List<Type>();
        var met = new HashSet<Type>();
        foreach (ComponentPlan plan in components)
        {
            int existing = unclaimed.IndexOf(plan.Type);
            if (existing >= 0)
            {
                unclaimed.RemoveAt(existing);
            }
            else
            {
                AddRequirements(plan.Type);
                present.Add(plan.Type);
            }
        }

        return present;

        void AddRequirements(Type type)
        {
            foreach (Type required in RequireComponentAttribute.RequiredBy(type))
            {
                if (met.Contains(required))
                {
                    continue;
                }

                if (!present.Exists(required.IsAssignableFrom))
                {
                    AddRequirements(required);
                    present.Add(required);
                    unclaimed.Add(required);
                }

                met.Add(required);
            }
        }
    }
}
