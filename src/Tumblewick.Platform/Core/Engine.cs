namespace Tumblewick.Platform.Core;

/// <summary>
/// The frame loop and the registries of live behaviours, kept in the current <see cref="EngineContext"/>. One <see cref="Tick"/> is one frame:
/// input → time → start pass → fixed steps (FixedUpdate, modules' physics step and its callbacks) → Update →
/// due delayed calls and coroutines → LateUpdate → draw → end-of-frame destruction → pending scene load.
/// Main thread only.
/// </summary>
public static partial class Engine
{
    /// <summary>The most fixed steps one frame may run; a frame further behind drops the rest of its debt.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    internal static int ConstructionDepth
    {
        get => S.ConstructionDepth;
        private set => S.ConstructionDepth = value;
    }

    /// <summary>
    /// Raised every frame right after input is current and scripted clicks are delivered, before the start pass:
    /// the UI's pointer dispatch.
    /// </summary>
    public static event Action? InputDispatch
    {
        add => S.InputDispatch += value;
        remove => S.InputDispatch -= value;
    }

    /// <summary>
    /// Raised every frame once time has moved on (<see cref="Time.DeltaTime"/> is this frame's), before any input
    /// reaches the game: a recorder sees each frame's length before anything the frame does.
    /// </summary>
    public static event Action? FrameStarted
    {
        add => S.FrameStarted += value;
        remove => S.FrameStarted -= value;
    }

    /// <summary>Whether this frame's fixed steps have run: false while input is delivered, true from Update on.</summary>
    public static bool FixedStepsDone => S.FixedStepsDone;

    /// <summary>Scaled seconds owed to the fixed step, carried into the next frame.</summary>
    public static float StepDebt => S.Accumulator;

    /// <summary>
    /// Puts the clock where a recorded run's began: the game time and the fixed step's debt are all a frame's
    /// timers and steps depend on besides the frame lengths, so a re-simulation fed the same lengths steps alike.
    /// </summary>
    public static void SetClock(double gameTime, float stepDebt)
    {
        Time.SetGameTime(gameTime);
        S.Accumulator = stepDebt;
    }

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int LastFixedSteps
    {
        get => S.LastFixedSteps;
        private set => S.LastFixedSteps = value;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; <paramref name="draw"/> renders it (null without a window).</summary>
    public static void Tick(float realDelta, Action? draw = null)
    {
        State s = S;
        s.InputBegins?.Invoke();
        Time.BeginFrame(realDelta);
        s.FixedStepsDone = false;
        s.FrameStarted?.Invoke();
        s.TimeAdvanced?.Invoke();
        s.ClicksDue?.Invoke();
        s.InputDispatch?.Invoke();

        RunStartPass();
        RunFixedSteps();
        s.FixedStepsDone = true;

        int count = s.Updaters.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = s.Updaters[i];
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

        count = s.LateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = s.LateUpdaters[i];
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
        LoadedScenesInto(s.SceneBuffer);
        foreach (Scene scene in s.SceneBuffer)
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

    /// <summary>Unloads both scenes, so every live object gets its OnDisable/OnDestroy; the context's end.</summary>
    internal static void UnloadEverything()
    {
        SceneManager.UnloadAll();
        RunDestroyQueue();
    }

    /// <summary>
    /// Input joins the frame from above the loop: <paramref name="begin"/> makes this frame's input current before time
    /// moves on, <paramref name="deliverClicks"/> runs the scripted clicks right after.
    /// </summary>
    internal static void HookInput(Action begin, Action deliverClicks)
    {
        S.InputBegins += begin;
        S.ClicksDue += deliverClicks;
    }

    /// <summary>
    /// Runs <paramref name="advanced"/> each frame right after time moves on, before anything of the frame runs: the
    /// mix renders the time just passed there, so what the frame starts is heard from the frame's own time.
    /// </summary>
    internal static void HookTimeAdvanced(Action advanced) => S.TimeAdvanced += advanced;

    internal static IDisposable BeginConstruction()
    {
        ConstructionDepth++;
        return new ConstructionScope();
    }

    internal static void Constructed(GameObject obj) => S.ConstructedObjects.Add(obj);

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
                S.FixedUpdaters.Add(b);
            }

            if ((callbacks & FrameCallbacks.Update) != 0)
            {
                S.Updaters.Add(b);
            }

            if ((callbacks & FrameCallbacks.LateUpdate) != 0)
            {
                S.LateUpdaters.Add(b);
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
            S.StartQueue.Add(behaviour);
        }
    }

    internal static void QueueDestroy(GameObject obj) => S.DestroyQueue.Add(obj);

    internal static void QueueDestroy(Component component) => S.DestroyComponentQueue.Add(component);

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
        S.BehavioursDirty = true;
    }

    /// <summary>Drops destroyed behaviours from the registries; cheap when nothing changed.</summary>
    internal static void CompactRegistries()
    {
        State s = S;
        if (!s.BehavioursDirty)
        {
            return;
        }

        s.FixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        s.Updaters.RemoveAll(static b => b.IsDestroyed);
        s.LateUpdaters.RemoveAll(static b => b.IsDestroyed);
        s.StartQueue.RemoveAll(static b => b.IsDestroyed);
        s.BehavioursDirty = false;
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
        S.BehavioursDirty = true;
    }

    private static void RunStartPass()
    {
        State s = S;
        // Behaviours created by a Start start in the same pass, so keep going until the queue settles.
        while (s.StartQueue.Count > 0)
        {
            s.StartBatch.Clear();
            for (int i = s.StartQueue.Count - 1; i >= 0; i--)
            {
                Behaviour b = s.StartQueue[i];
                if (b.IsDestroyed || b.Started)
                {
                    b.QueuedForStart = false;
                    s.StartQueue.RemoveAt(i);
                }
                else if (b.IsRunning)
                {
                    b.QueuedForStart = false;
                    s.StartBatch.Add(b);
                    s.StartQueue.RemoveAt(i);
                }
            }

            if (s.StartBatch.Count == 0)
            {
                break;
            }

            for (int i = s.StartBatch.Count - 1; i >= 0; i--)
            {
                Behaviour b = s.StartBatch[i];
                if (!b.IsDestroyed && !b.Started && b.IsRunning)
                {
                    b.RunStart();
                }
            }
        }
    }

    private static void RunFixedSteps()
    {
        State s = S;
        s.Accumulator += Time.DeltaTime;
        int steps = 0;
        while (s.Accumulator >= Time.FixedDeltaTime - 1e-6f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                s.Accumulator = 0f;
                break;
            }

            s.Accumulator -= Time.FixedDeltaTime;
            steps++;
            int count = s.FixedUpdaters.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour b = s.FixedUpdaters[i];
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

            LoadedScenesInto(s.SceneBuffer);
            foreach (Scene scene in s.SceneBuffer)
            {
                scene.StepModules(Time.FixedDeltaTime);
            }
        }

        if (s.Accumulator < 0f)
        {
            s.Accumulator = 0f;
        }

        LastFixedSteps = steps;
    }

    private static void RunDestroyQueue()
    {
        State s = S;
        for (int i = 0; i < s.DestroyComponentQueue.Count; i++)
        {
            DestroyComponentNow(s.DestroyComponentQueue[i]);
        }

        s.DestroyComponentQueue.Clear();
        for (int i = 0; i < s.DestroyQueue.Count; i++)
        {
            DestroyNow(s.DestroyQueue[i]);
        }

        s.DestroyQueue.Clear();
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
        var created = S.ConstructedObjects.ToArray();
        S.ConstructedObjects.Clear();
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

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        // Only behaviours whose type overrides a per-frame callback are walked for it: most components (meshes,
        // colliders' primitives, UI graphics) override none, and calling their empty methods thrice a frame adds up.
        public readonly List<Behaviour> FixedUpdaters = [];
        public readonly List<Behaviour> Updaters = [];
        public readonly List<Behaviour> LateUpdaters = [];
        public readonly List<Behaviour> StartQueue = [];
        public readonly List<Behaviour> StartBatch = [];
        public readonly List<GameObject> DestroyQueue = [];
        public readonly List<Component> DestroyComponentQueue = [];
        public readonly List<GameObject> ConstructedObjects = [];
        public readonly List<Scene> SceneBuffer = [];
        public float Accumulator;
        public bool BehavioursDirty;
        public int ConstructionDepth;
        public Action? InputDispatch;
        public Action? InputBegins;
        public Action? ClicksDue;
        public Action? TimeAdvanced;
        public int LastFixedSteps;
        public Action? FrameStarted;
        public bool FixedStepsDone;
    }
}
