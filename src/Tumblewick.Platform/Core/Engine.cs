using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.Core;

/// <summary>
/// The frame loop and the process-wide registries of live behaviours. One <see cref="Tick"/> is one frame:
/// input → time → start pass → fixed steps (FixedUpdate, modules' physics step and its callbacks) → Update →
/// due delayed calls and coroutines → LateUpdate → draw → end-of-frame destruction → pending scene load.
/// Main thread only.
/// </summary>
public static partial class Engine
{
    /// <summary>The most fixed steps one frame may run; a frame further behind drops the rest of its debt.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    // Only behaviours whose type overrides a per-frame callback are walked for it: most components (meshes,
    // colliders' primitives, UI graphics) override none, and calling their empty methods thrice a frame adds up.
    private static readonly List<Behaviour> FixedUpdaters = [];
    private static readonly List<Behaviour> Updaters = [];
    private static readonly List<Behaviour> LateUpdaters = [];
    private static readonly List<Behaviour> StartQueue = [];
    private static readonly List<Behaviour> StartBatch = [];
    private static readonly List<GameObject> DestroyQueue = [];
    private static readonly List<Component> DestroyComponentQueue = [];
    private static readonly List<GameObject> ConstructedObjects = [];
    private static readonly List<Scene> SceneBuffer = [];
    private static float s_accumulator;
    private static bool s_behavioursDirty;

    internal static int ConstructionDepth { get; private set; }

    /// <summary>
    /// Raised every frame right after input is current and scripted clicks are delivered, before the start pass:
    /// the UI's pointer dispatch. Not cleared by <see cref="Reset"/>.
    /// </summary>
    public static event Action? InputDispatch;

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; <paramref name="draw"/> renders it (null without a window).</summary>
    public static void Tick(float realDelta, Action? draw = null)
    {
        InputState.BeginFrame();
        Time.BeginFrame(realDelta);
        InputState.DeliverClicks();
        InputDispatch?.Invoke();

        RunStartPass();
        RunFixedSteps();

        int count = Updaters.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = Updaters[i];
            if (b.IsRunning && b.Started && !b.IsDestroyed)
            {
                try
                {
                    b.Update();
                }
                catch (Exception e)
                {
                    b.ReportException("Update", e);
                }
            }
        }

        Scheduler.RunDue();

        count = LateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = LateUpdaters[i];
            if (b.IsRunning && b.Started && !b.IsDestroyed)
            {
                try
                {
                    b.LateUpdate();
                }
                catch (Exception e)
                {
                    b.ReportException("LateUpdate", e);
                }
            }
        }

        draw?.Invoke();
        RunDestroyQueue();
        LoadedScenesInto(SceneBuffer);
        foreach (Scene scene in SceneBuffer)
        {
            scene.EndOfFrameModules();
        }

        string? load = SceneManager.TakePendingLoad();
        if (load is not null)
        {
            try
            {
                SceneManager.LoadSceneNow(load);
            }
            catch (Exception e)
            {
                // The game asked for a scene it cannot have (and may have unloaded the old one): it cannot go on.
                // The host reports the reason once, as why the game stopped; the log keeps it too.
                Log.Info($"cannot load scene \"{load}\": {e.Message}");
                Application.Fail($"cannot load scene \"{load}\": {e.Message}");
            }
        }

        CompactRegistries();
    }

    /// <summary>Clears every scene, registry, timer and input, and restores the defaults; for tests and hosts.</summary>
    public static void Reset()
    {
        ConstructionDepth = 0;
        ConstructedObjects.Clear();
        SceneManager.Reset();
        FixedUpdaters.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        DestroyComponentQueue.Clear();
        Scheduler.Reset();
        Time.Reset();
        InputState.Reset();
        Application.Reset();
        s_accumulator = 0f;
        LastFixedSteps = 0;
    }

    internal static IDisposable BeginConstruction()
    {
        ConstructionDepth++;
        return new ConstructionScope();
    }

    internal static void Constructed(GameObject obj) => ConstructedObjects.Add(obj);

    internal static void Wake(Component component)
    {
        if (component.Awoken || component.IsDestroyed)
        {
            return;
        }

        component.Awoken = true;
        if (component is Behaviour b)
        {
            FrameCallbacks callbacks = FrameCallbacksOf(b.GetType());
            if ((callbacks & FrameCallbacks.FixedUpdate) != 0)
            {
                FixedUpdaters.Add(b);
            }

            if ((callbacks & FrameCallbacks.Update) != 0)
            {
                Updaters.Add(b);
            }

            if ((callbacks & FrameCallbacks.LateUpdate) != 0)
            {
                LateUpdaters.Add(b);
            }
        }

        component.RunAwake();
        if (!component.IsDestroyed && component.GameObject.ActiveInHierarchy)
        {
            component.ActiveChanged(true);
        }
    }

    internal static void QueueStart(Behaviour behaviour)
    {
        // A flag rather than a search of the queue: a scene of thousands of behaviours queues them all at once.
        if (!behaviour.Started && !behaviour.QueuedForStart)
        {
            behaviour.QueuedForStart = true;
            StartQueue.Add(behaviour);
        }
    }

    internal static void QueueDestroy(GameObject obj) => DestroyQueue.Add(obj);

    internal static void QueueDestroy(Component component) => DestroyComponentQueue.Add(component);

    internal static void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
        if (obj.Transform.Parent is null)
        {
            obj.Scene.RemoveRoot(obj);
        }
        else
        {
            obj.Transform.DetachForDestroy();
        }
    }

    /// <summary>Destroys a root object of a scene that is unloading; the scene drops its whole list of roots afterwards.</summary>
    internal static void DestroyForUnload(GameObject root)
    {
        if (!root.IsDestroyed)
        {
            MarkDestroyed(root);
        }
    }

    internal static void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.Awoken)
        {
            component.RunDestroy();
        }

        component.IsDestroyed = true;
        component.GameObject.RemoveComponent(component);
        s_behavioursDirty = true;
    }

    /// <summary>Drops destroyed behaviours from the registries; cheap when nothing changed.</summary>
    internal static void CompactRegistries()
    {
        if (!s_behavioursDirty)
        {
            return;
        }

        FixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        Updaters.RemoveAll(static b => b.IsDestroyed);
        LateUpdaters.RemoveAll(static b => b.IsDestroyed);
        StartQueue.RemoveAll(static b => b.IsDestroyed);
        s_behavioursDirty = false;
    }

    private static void MarkDestroyed(GameObject obj)
    {
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            MarkDestroyed(obj.Transform.GetChild(i).GameObject);
        }

        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Awoken && !c.IsDestroyed)
            {
                c.RunDestroy();
            }

            c.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        s_behavioursDirty = true;
    }

    private static void RunStartPass()
    {
        // Behaviours created by a Start start in the same pass, so keep going until the queue settles.
        while (StartQueue.Count > 0)
        {
            StartBatch.Clear();
            for (int i = StartQueue.Count - 1; i >= 0; i--)
            {
                Behaviour b = StartQueue[i];
                if (b.IsDestroyed || b.Started)
                {
                    b.QueuedForStart = false;
                    StartQueue.RemoveAt(i);
                }
                else if (b.IsRunning)
                {
                    b.QueuedForStart = false;
                    StartBatch.Add(b);
                    StartQueue.RemoveAt(i);
                }
            }

            if (StartBatch.Count == 0)
            {
                break;
            }

            for (int i = StartBatch.Count - 1; i >= 0; i--)
            {
                Behaviour b = StartBatch[i];
                if (!b.IsDestroyed && !b.Started && b.IsRunning)
                {
                    b.RunStart();
                }
            }
        }
    }

    private static void RunFixedSteps()
    {
        s_accumulator += Time.DeltaTime;
        int steps = 0;
        while (s_accumulator >= Time.FixedDeltaTime - 1e-6f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                s_accumulator = 0f;
                break;
            }

            s_accumulator -= Time.FixedDeltaTime;
            steps++;
            int count = FixedUpdaters.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour b = FixedUpdaters[i];
                if (b.IsRunning && b.Started && !b.IsDestroyed)
                {
                    try
                    {
                        b.FixedUpdate();
                    }
                    catch (Exception e)
                    {
                        b.ReportException("FixedUpdate", e);
                    }
                }
            }

            LoadedScenesInto(SceneBuffer);
            foreach (Scene scene in SceneBuffer)
            {
                scene.StepModules(Time.FixedDeltaTime);
            }
        }

        if (s_accumulator < 0f)
        {
            s_accumulator = 0f;
        }

        LastFixedSteps = steps;
    }

    private static void RunDestroyQueue()
    {
        for (int i = 0; i < DestroyComponentQueue.Count; i++)
        {
            DestroyComponentNow(DestroyComponentQueue[i]);
        }

        DestroyComponentQueue.Clear();
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            DestroyNow(DestroyQueue[i]);
        }

        DestroyQueue.Clear();
    }

    private static void LoadedScenesInto(List<Scene> buffer)
    {
        buffer.Clear();
        buffer.Add(SceneManager.ActiveScene);
        buffer.Add(SceneManager.PersistentScene);
    }

    private static void EndConstruction()
    {
        ConstructionDepth--;
        if (ConstructionDepth > 0)
        {
            return;
        }

        // Wake in creation order only after the whole copy exists, so references inside it are bound.
        var created = ConstructedObjects.ToArray();
        ConstructedObjects.Clear();
        foreach (GameObject root in created)
        {
            WakeTree(root);
        }
    }

    private static void WakeTree(GameObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Wake(components[i]);
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            WakeTree(obj.Transform.GetChild(i).GameObject);
        }
    }

    private sealed class ConstructionScope : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            EndConstruction();
        }
    }
}
