namespace Tumblewick.Platform.Core;

/// <summary>
/// A loaded scene: it owns its root objects and its modules. The frame loop's registries of
/// behaviours are process-wide (see <see cref="Engine"/>), so objects can move between scenes.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<SceneModule> _modules = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>The module of type <typeparamref name="T"/>, created on first request.</summary>
    public T GetModule<T>() where T : SceneModule, new()
    {
        foreach (SceneModule m in _modules)
        {
            if (m is T t)
            {
                return t;
            }
        }

        var module = new T { Scene = this };
        _modules.Add(module);
        return module;
    }

    /// <summary>The module if one exists; never creates it.</summary>
    public T? FindModule<T>() where T : SceneModule
    {
        foreach (SceneModule m in _modules)
        {
            if (m is T t)
            {
                return t;
            }
        }

        return null;
    }

    internal void AddRoot(GameObject obj)
    {
        _roots.Add(obj);
        if (Engine.ConstructionDepth > 0)
        {
            Engine.Constructed(obj);
        }
    }

    internal void AddRootWithoutConstruction(GameObject obj) => _roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void StepModules(float dt)
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            try
            {
                _modules[i].FixedStep(dt);
            }
            catch (Exception e)
            {
                ReportException(_modules[i], "fixed step", e);
            }
        }
    }

    internal void EndOfFrameModules()
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            try
            {
                _modules[i].EndOfFrame();
            }
            catch (Exception e)
            {
                ReportException(_modules[i], "end of frame", e);
            }
        }
    }

    /// <summary>Destroys every object now (OnDisable, OnDestroy), then disposes the modules.</summary>
    internal void Unload()
    {
        // The roots stay listed until all are gone: removing each from the list would cost a search per root.
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                Engine.DestroyForUnload(_roots[i]);
            }
        }

        _roots.Clear();
        foreach (SceneModule m in _modules)
        {
            m.Dispose();
        }

        _modules.Clear();
        IsLoaded = false;
    }

    public override string ToString() => Name;

    /// <summary>Like a behaviour's callback, a module's step that throws ends only that step, and the frames go on.</summary>
    private void ReportException(SceneModule module, string what, Exception e) =>
        Log.Error($"{what} of {module.GetType().Name} in scene \"{Name}\" threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
