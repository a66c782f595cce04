using System.Numerics;

namespace Tumblewick.Platform.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform and components.
/// Created active in the active scene unless a parent is given.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;

    public GameObject(string name = "GameObject")
        : this(name, SceneManager.ActiveScene)
    {
    }

    internal GameObject(string name, Scene scene)
    {
        _name = name;
        Transform = new Transform(this);
        Scene = scene;
        ActiveInHierarchy = true;
        scene.AddRoot(this);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A label scene data uses to tell objects apart ("Player", "Level"); empty when untagged.</summary>
    public string Tag { get; set; } = string.Empty;

    public Transform Transform { get; }

    /// <summary>The scene that owns this object; persistent objects belong to the keep-alive scene.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once destroyed (at the end of the frame of <see cref="Destroy(GameObject)"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was called; the object stays live until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The components in the order they were added. Do not modify.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The path from the scene root, "Parent/Child".</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>, first adding the components it requires that are missing.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        foreach (Type required in RequireComponentAttribute.RequiredBy(type))
        {
            if (GetComponent(required) is null)
            {
                AddComponent(required);
            }
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy && Engine.ConstructionDepth == 0)
        {
            Engine.Wake(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Appends every live component of type <typeparamref name="T"/> on this object to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or its active descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends the components of the type on this object and all its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Shows or hides the object; hidden objects are neither updated nor drawn.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> for this subtree and runs the callbacks of every change.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (Engine.ConstructionDepth == 0)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                Component c = _components[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                if (now && !c.Awoken)
                {
                    Engine.Wake(c);
                }
                else if (c.Awoken)
                {
                    c.ActiveChanged(now);
                }
            }
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.RefreshActive();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Marks the object (or a component) for removal at the end of this frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        Engine.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        Engine.QueueDestroy(component);
    }

    /// <summary>Removes the object now, running its callbacks; meant for editor-only paths.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        Engine.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        Engine.DestroyComponentNow(component);
    }

    /// <summary>The first active object named <paramref name="name"/> (or at the path "A/B") in the loaded scenes.</summary>
    public static GameObject? Find(string name) => SceneManager.Find(name);

    /// <summary>A live copy of <paramref name="template"/> in the active scene, awake once the whole copy exists.</summary>
    public static GameObject Instantiate(Template template) => template.Instantiate();

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(position, rotation);

    public override string ToString() => Path;
}
