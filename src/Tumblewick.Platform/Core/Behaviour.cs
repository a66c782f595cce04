using System.Collections;

namespace Tumblewick.Platform.Core;

/// <summary>
/// A component with a per-frame life. The engine calls, on the main thread:
/// <list type="number">
/// <item>Awake, then OnEnable (if enabled) when its object is created active, or the first time the object becomes
/// active; components of an inactive object get no callbacks at all.</item>
/// <item>Start once, in the frame's start pass before its first FixedUpdate/Update; components created during that
/// pass start in the same pass.</item>
/// <item>Each frame: fixed steps (FixedUpdate, physics step, then the contact callbacks of behaviours that listen
/// for triggers or collisions), Update, due Invoke calls and coroutines, LateUpdate, drawing, then end-of-frame
/// destruction and scene loads.</item>
/// <item>OnDisable when disabled or its object deactivated; OnEnable again when re-enabled.</item>
/// <item>OnDisable (if enabled) and OnDestroy when destroyed; scheduled calls of a destroyed behaviour stop.</item>
/// </list>
/// An exception thrown by a callback is logged with the object's path and ends that callback only; a scene or
/// template file that cannot be loaded also ends the game (<see cref="Application.Fail"/>).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started { get; set; }

    /// <summary>In the engine's start queue.</summary>
    internal bool QueuedForStart { get; set; }

    /// <summary>True between OnEnable and OnDisable: enabled on an object active in the hierarchy.</summary>
    internal bool IsRunning { get; private set; }

    /// <summary>Whether the component takes part; a disabled behaviour gets no Update and no Start.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Awoken && !IsDestroyed)
            {
                SyncRunning();
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The editor's reset command: restore defaults. Not called at play time.</summary>
    protected internal virtual void Reset()
    {
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Scheduler.Add(this, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float interval) =>
        Scheduler.Add(this, action, delay, Math.Max(interval, 0.0001f));

    /// <summary>Cancels every pending Invoke and InvokeRepeating of this behaviour.</summary>
    public void CancelInvoke() => Scheduler.Cancel(this, null);

    /// <summary>Cancels the pending calls of this behaviour that run <paramref name="action"/>.</summary>
    public void CancelInvoke(Action action) => Scheduler.Cancel(this, action);

    public bool IsInvoking(Action action) => Scheduler.IsPending(this, action);

    /// <summary>
    /// Runs the routine up to its first yield now, then resumes it each frame (null), after a
    /// <see cref="WaitForSeconds"/> of game time, or when a nested routine ends. Stops when this
    /// behaviour is destroyed or its object deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.StartCoroutine(this, routine);

    public static void StopCoroutine(Coroutine coroutine) => coroutine.Stop();

    public void StopAllCoroutines() => Scheduler.StopCoroutines(this);

    internal override void RunAwake() => Safe(static b => b.Awake(), "Awake");

    internal void RunStart()
    {
        Started = true;
        Safe(static b => b.Start(), "Start");
    }

    internal override void ActiveChanged(bool active) => SyncRunning();

    internal override void RunDestroy()
    {
        if (IsRunning)
        {
            IsRunning = false;
            Safe(static b => b.OnDisable(), "OnDisable");
        }

        Safe(static b => b.OnDestroy(), "OnDestroy");
        Scheduler.Forget(this);
    }

    private void SyncRunning()
    {
        bool shouldRun = _enabled && GameObject.ActiveInHierarchy && !IsDestroyed;
        if (shouldRun == IsRunning)
        {
            return;
        }

        IsRunning = shouldRun;
        if (shouldRun)
        {
            Engine.QueueStart(this);
            Safe(static b => b.OnEnable(), "OnEnable");
        }
        else
        {
            Scheduler.StopCoroutinesOnDeactivate(this);
            Safe(static b => b.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Runs one callback, logging and containing what it throws.</summary>
    internal void Safe(Action<Behaviour> callback, string what)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            ReportException(what, e);
        }
    }

    internal void ReportException(string what, Exception e)
    {
        string line = $"{what} of {GetType().Name} on {GameObject.Path} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}";

        // A template that cannot be loaded and that nothing replaced leaves the game without a part it needs. The
        // host reports the file's message once, as why the game stopped; the log keeps where it was met.
        if (e is IEndsTheGame)
        {
            Log.Info(line);
            Application.Fail(e.Message);
            return;
        }

        Log.Error(line);
    }
}
