/*
 * Keeps delayed calls and coroutines in two lists held by the current engine context, and runs
 * what is due once per frame, calls before coroutines. Cancelling a call only marks its entry, and
 * stopped coroutines also stay listed; RunDue sweeps both out after walking each list. Indexes
 * therefore hold while callbacks add or cancel work. Both kinds of work are tied to an owning
 * behaviour, whose destruction ends them.
 */
using System.Collections;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Delayed and repeating calls and coroutines, on game (scaled) time. Due work runs once per frame,
/// after Update; a wait never completes in the frame it was started.
/// </summary>
internal static class Scheduler
{
    private struct Entry
    {
        public Behaviour Owner;
        public Action Action;
        public double Due;
        /// <summary>
        /// Scaled seconds between runs; zero or less means the call runs once.
        /// </summary>
        public float Interval;
        public int StartedFrame;
        public bool Cancelled;
    }

    /// <summary>
    /// A negative or non-finite delay counts as 0, which still waits for a later frame because of
    /// StartedFrame.
    /// </summary>
    public static void Add(Behaviour owner, Action action, float delay, float interval)
    {
        S.Calls.Add(new Entry
        {
            Owner = owner,
            Action = action,
            Due = Time.GameTime + Math.Max(0f, float.IsFinite(delay) ? delay : 0f),
            Interval = interval,
            StartedFrame = Time.FrameCount,
        });
    }

    /// <summary>
    /// A null action matches every call of the owner. Entry is a struct, so the marked copy has to
    /// be stored back.
    /// </summary>
    public static void Cancel(Behaviour owner, Action? action)
    {
        for (int i = 0; i < S.Calls.Count; i++)
        {
            Entry e = S.Calls[i];
            if (e.Owner == owner && (action is null || e.Action == action))
            {
                e.Cancelled = true;
                S.Calls[i] = e;
            }
        }
    }

    public static bool IsPending(Behaviour owner, Action action)
    {
        foreach (Entry e in S.Calls)
        {
            if (!e.Cancelled && e.Owner == owner && e.Action == action)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The first step runs here, before the method returns, and the routine is listed only if that
    /// step returns true. With a destroyed or inactive owner it comes back stopped, without a step.
    /// </summary>
    public static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            coroutine.Stop();
            return coroutine;
        }

        if (coroutine.Step())
        {
            S.Routines.Add(coroutine);
        }

        return coroutine;
    }

    public static void StopCoroutines(Behaviour owner)
    {
        foreach (Coroutine c in S.Routines)
        {
            if (c.Owner == owner)
            {
                c.Stop();
            }
        }
    }

    public static void StopCoroutinesOnDeactivate(Behaviour owner)
    {
        if (!owner.GameObject.ActiveInHierarchy)
        {
            StopCoroutines(owner);
        }
    }

    /// <summary>Drops everything a destroyed behaviour had pending.</summary>
    public static void Forget(Behaviour owner)
    {
        Cancel(owner, null);
        StopCoroutines(owner);
    }

    /// <summary>Runs every call and routine that is due; called once per frame by the loop.</summary>
    public static void RunDue()
    {
        double now = Time.GameTime;
        int frame = Time.FrameCount;
        // Calls added by a callback land past this count and wait for the next frame.
        int count = S.Calls.Count;
        for (int i = 0; i < count; i++)
        {
            Entry e = S.Calls[i];
            if (e.Cancelled || e.Due > now || e.StartedFrame >= frame)
            {
                continue;
            }

            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                S.Calls[i] = e;
                continue;
            }

            if (e.Interval > 0f)
            {
                e.Due += e.Interval;
                // Due 10 with interval 0.5 at time 10.2 moves to 10.5, keeping the rhythm. At 10.7
                // that is already past, so it becomes 11.2 and the missed run is dropped.
                if (e.Due <= now)
                {
                    e.Due = now + e.Interval;
                }
            }
            else
            {
                e.Cancelled = true;
            }

            // Stored before the action runs, so a call that cancels itself is not overwritten by
            // this copy.
            S.Calls[i] = e;
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                e.Owner.ReportException("invoked call", ex);
            }
        }

        S.Calls.RemoveAll(static e => e.Cancelled);

        count = S.Routines.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = S.Routines[i];
            if (c.IsDone || c.Owner.IsDestroyed)
            {
                c.Stop();
                continue;
            }

            if (c.ResumeAt <= now && c.StartedFrame < frame)
            {
                c.Step();
            }
        }

        S.Routines.RemoveAll(static c => c.IsDone);
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<Entry> Calls = [];
        public readonly List<Coroutine> Routines = [];
    }
}
