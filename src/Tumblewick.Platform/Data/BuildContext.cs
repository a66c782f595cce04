using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// One build of a file's objects: first every object and component is created, then every field is set,
/// so references find the whole copy; nothing wakes before the caller's construction scope closes.
/// </summary>
internal sealed class BuildContext(Scene scene)
{
    private readonly List<GameObject> _topLevel = [];
    private readonly List<Pending> _pending = [];
    private readonly List<GameObject> _persistent = [];
    private readonly List<(SceneFileTemplate File, GameObject Root)> _scopes = [];
    private readonly List<Component> _unclaimed = [];

    public GameObject BuildTop(NodePlan node, Transform? parent) => Build(node, parent, top: true);

    /// <summary>Sets every field, then moves the objects marked persistent to the keep-alive scene.</summary>
    public void Finish()
    {
        foreach (Pending p in _pending)
        {
            object? value;
            try
            {
                value = p.Field.Value.Produce(this, p.Scope);
            }
            catch (SceneLoadException)
            {
                throw;
            }
            catch (Exception e)
            {
                throw p.Field.Site.Error($"cannot make the value: {e.Message}", e);
            }

            p.Field.Member.Set(p.Target, value, p.Field.Site);
        }

        _pending.Clear();
        foreach (GameObject obj in _persistent)
        {
            SceneManager.DontDestroyOnLoad(obj);
        }
    }

    /// <summary>Removes what a failed build made; none of it has woken, so no callbacks run.</summary>
    public void Abandon()
    {
        foreach (GameObject obj in _topLevel)
        {
            GameObject.DestroyImmediate(obj);
        }
    }

    /// <summary>The root an absolute reference starts at: this build's top-level objects first, then the scene's, then the keep-alive scene's.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (GameObject obj in _topLevel)
        {
            if (obj.Name == name)
            {
                return obj;
            }
        }

        foreach (Scene s in (ReadOnlySpan<Scene>)[scene, SceneManager.PersistentScene])
        {
            foreach (GameObject obj in s.RootObjects)
            {
                if (obj.Name == name && !obj.IsDestroyed)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    private GameObject Build(NodePlan node, Transform? parent, bool top)
    {
        var obj = new GameObject(node.Name, scene);
        if (top)
        {
            _topLevel.Add(obj);
        }

        Transform transform = obj.Transform;
        if (parent is not null)
        {
            transform.SetParent(parent, keepWorldPose: false);
        }

        obj.Tag = node.Tag;
        transform.LocalPosition = node.Position;
        transform.LocalRotation = node.Rotation;
        transform.LocalScale = node.Scale;
        if (!node.Active)
        {
            obj.SetActive(false);
        }

        int scopeMark = _scopes.Count;
        foreach (SceneFileTemplate file in node.Scopes)
        {
            _scopes.Add((file, obj));
        }

        _unclaimed.Clear();
        foreach (ComponentPlan plan in node.Components)
        {
            Component component = Claim(plan.Type) ?? Add(obj, plan);
            foreach (FieldPlan field in plan.Fields)
            {
                _pending.Add(new Pending(component, field, new BindScope(ScopeRoot(field.Scope), obj)));
            }
        }

        foreach (NodePlan child in node.Children)
        {
            Build(child, transform, top: false);
        }

        _scopes.RemoveRange(scopeMark, _scopes.Count - scopeMark);
        if (node.Persistent)
        {
            _persistent.Add(obj);
        }

        return obj;
    }

    /// <summary>
    /// The first component of exactly this type that another one's requirement added and no listing has taken yet.
    /// Only those are searched, so an object listing thousands of components builds in time proportional to them.
    /// </summary>
    private Component? Claim(Type type)
    {
        for (int i = 0; i < _unclaimed.Count; i++)
        {
            Component c = _unclaimed[i];
            if (c.GetType() == type)
            {
                _unclaimed.RemoveAt(i);
                return c;
            }
        }

        return null;
    }

    /// <summary>Adds the listed component; the ones its requirements added first wait to be claimed, in their order.</summary>
    private Component Add(GameObject obj, ComponentPlan plan)
    {
        int before = obj.Components.Count;
        Component added;
        try
        {
            added = obj.AddComponent(plan.Type);
        }
        catch (Exception e)
        {
            Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw plan.Site.Error($"cannot create the component: {cause.GetType().Name}: {cause.Message}", cause);
        }

        IReadOnlyList<Component> components = obj.Components;
        for (int i = before; i < components.Count; i++)
        {
            if (components[i] != added)
            {
                _unclaimed.Add(components[i]);
            }
        }

        return added;
    }

    private GameObject ScopeRoot(SceneFileTemplate file)
    {
        for (int i = _scopes.Count - 1; i >= 0; i--)
        {
            if (_scopes[i].File == file)
            {
                return _scopes[i].Root;
            }
        }

        throw new InvalidOperationException($"{file.FileName} is not part of this build");
    }

    private readonly record struct Pending(Component Target, FieldPlan Field, BindScope Scope);
}
