namespace Tumblewick.Platform.Core;

/// <summary>
/// The active scene, the keep-alive scene of objects marked to survive loads, and scene loading by name.
/// Loads requested during a frame happen at its end.
/// </summary>
public static class SceneManager
{
    /// <summary>The scene new objects go to.</summary>
    public static Scene ActiveScene
    {
        get => S.ActiveScene;
        private set => S.ActiveScene = value;
    }

    /// <summary>Holds the objects marked with <see cref="DontDestroyOnLoad"/>.</summary>
    public static Scene PersistentScene
    {
        get => S.PersistentScene;
        private set => S.PersistentScene = value;
    }

    /// <summary>Finds how to build a scene that was not registered by code (the scene-file loader sets it).</summary>
    public static Func<string, Action<Scene>?>? Resolver
    {
        get => S.Resolver;
        set => S.Resolver = value;
    }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    /// <summary>Raised just before a scene unloads, while its objects still exist.</summary>
    public static event Action<Scene>? SceneUnloading
    {
        add => S.SceneUnloading += value;
        remove => S.SceneUnloading -= value;
    }

    public static string ActiveSceneName => ActiveScene.Name;

    /// <summary>A scene load is waiting for the end of the frame.</summary>
    public static bool IsLoadPending => S.PendingLoad is not null;

    /// <summary>Makes a scene loadable by name, built by code.</summary>
    public static void Register(string name, Action<Scene> build) => S.Builders[name] = build;

    /// <summary>The names of the scenes built by code.</summary>
    public static IEnumerable<string> RegisteredNames => S.Builders.Keys;

    /// <summary>True when <paramref name="name"/> can be loaded.</summary>
    public static bool CanLoad(string name) => S.Builders.ContainsKey(name) || Resolver?.Invoke(name) is not null;

    /// <summary>Loads the scene at the end of this frame; the last request of a frame wins.</summary>
    public static void LoadScene(string name) => S.PendingLoad = name;

    /// <summary>Loads a scene now; for hosts and tests between frames, never from a callback.</summary>
    public static void LoadSceneNow(string name)
    {
        S.PendingLoad = null;
        Action<Scene> build = (S.Builders.TryGetValue(name, out Action<Scene>? b) ? b : Resolver?.Invoke(name))
            ?? throw new InvalidOperationException($"scene \"{name}\" does not exist");

        Scene old = ActiveScene;
        S.SceneUnloading?.Invoke(old);
        old.Unload();
        Engine.CompactRegistries();

        var scene = new Scene(name);
        ActiveScene = scene;
        Time.SceneLoaded();
        using (Engine.BeginConstruction())
        {
            build(scene);
        }

        S.SceneLoaded?.Invoke(scene);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        Transform root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        GameObject rootObject = root.GameObject;
        if (rootObject.Scene == PersistentScene)
        {
            return;
        }

        rootObject.Scene.RemoveRoot(rootObject);
        MoveToScene(rootObject, PersistentScene);
        PersistentScene.AddRootWithoutConstruction(rootObject);
    }

    /// <summary>The first active object with the name, or at the path "Root/Child", in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        string path = name.StartsWith('/') ? name[1..] : name;
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            string head = path[..slash];
            foreach (Scene scene in LoadedScenes())
            {
                foreach (GameObject root in scene.RootObjects)
                {
                    if (root.Name == head && root.ActiveInHierarchy && !root.IsDestroyed)
                    {
                        Transform? found = root.Transform.Find(path[(slash + 1)..]);
                        if (found is not null && found.GameObject.ActiveInHierarchy)
                        {
                            return found.GameObject;
                        }
                    }
                }
            }

            return null;
        }

        foreach (Scene scene in LoadedScenes())
        {
            foreach (GameObject root in scene.RootObjects)
            {
                GameObject? hit = FindIn(root, path);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    /// <summary>A component of the type on an active object, enabled or not.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (Scene scene in LoadedScenes())
        {
            foreach (GameObject root in scene.RootObjects)
            {
                T? hit = root.GetComponentInChildren<T>();
                if (hit is not null && !root.IsDestroyed)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    /// <summary>Appends every component of the type on active objects of the loaded scenes.</summary>
    public static void FindObjectsOfType<T>(List<T> into) where T : class
    {
        foreach (Scene scene in LoadedScenes())
        {
            foreach (GameObject root in scene.RootObjects)
            {
                root.GetComponentsInChildren(into);
            }
        }
    }

    /// <summary>The active scene, then the keep-alive scene.</summary>
    public static IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    internal static string? TakePendingLoad()
    {
        string? name = S.PendingLoad;
        S.PendingLoad = null;
        return name;
    }

    internal static void UnloadAll()
    {
        S.PendingLoad = null;
        ActiveScene.Unload();
        PersistentScene.Unload();
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            GameObject? hit = FindIn(obj.Transform.GetChild(i).GameObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static void MoveToScene(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            MoveToScene(obj.Transform.GetChild(i).GameObject, scene);
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
        public string? PendingLoad;
        public Scene ActiveScene = new("Untitled");
        public Scene PersistentScene = new("DontDestroyOnLoad");
        public Func<string, Action<Scene>?>? Resolver;
        public Action<Scene>? SceneLoaded;
        public Action<Scene>? SceneUnloading;
    }
}
