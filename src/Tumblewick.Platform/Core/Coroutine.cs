/*
 * Drives a routine as a stack of enumerators whose top is the innermost one running. Step advances
 * the top until something has to wait, then leaves ResumeAt and StartedFrame set and returns true.
 * Nested routines are pushed and popped inside that loop, so entering or leaving one costs no
 * frame by itself.
 */
using System.Collections;

namespace Tumblewick.Platform.Core;

/// <summary>A running routine started by <see cref="Behaviour.StartCoroutine"/>.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    internal double ResumeAt { get; set; }

    /// <summary>
    /// Frame of the latest wait, overwritten at each one, not the frame the routine began.
    /// </summary>
    internal int StartedFrame { get; set; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs until the next yield that waits; false when the routine has finished.</summary>
    internal bool Step()
    {
        while (!IsDone && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends the whole stack, so an outer routine cannot catch what a
                // nested one throws.
                Owner.ReportException("coroutine", e);
                IsDone = true;
                return false;
            }

            if (!more)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case WaitForSeconds wait:
                    ResumeAt = Time.GameTime + wait.Seconds;
                    StartedFrame = Time.FrameCount;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Coroutine other:
                    // Polls IsDone as a nested routine, so a stopped or failed coroutine also
                    // releases its waiter.
                    _stack.Push(WaitFor(other));
                    continue;
                default:
                    ResumeAt = Time.GameTime;
                    StartedFrame = Time.FrameCount;
                    return true;
            }
        }

        IsDone = true;
        return false;
    }

    private static IEnumerator WaitFor(Coroutine other)
    {
        while (!other.IsDone)
        {
            yield return null;
        }
    }
}
