using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>
/// The one hidden 1280×720 window of the test process. Raylib allows one window per process and its GL context
/// belongs to the thread that opened it, so a dedicated thread owns it and runs the tests' drawing work; the
/// calling test waits, and the work runs in the calling test's engine context. Opened on first use, never closed
/// before the process ends. Use only from tests in the window collection: the window is the process's.
/// </summary>
internal static class RenderWindow
{
    private static readonly Lazy<Worker> Instance = new(() => new Worker(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Runs <paramref name="work"/> on the window's thread and returns its result (or rethrows what it threw).</summary>
    public static T Run<T>(Func<WindowHost, T> work) => Instance.Value.Run(work);

    public static void Run(Action<WindowHost> work) => Run(host =>
    {
        work(host);
        return 0;
    });

    private sealed class Worker
    {
        private readonly BlockingCollection<Action> _queue = [];
        private readonly Thread _thread;
        private WindowHost? _host;
        private string? _error;

        public Worker()
        {
            using var ready = new ManualResetEventSlim();
            _thread = new Thread(() => Loop(ready)) { IsBackground = true, Name = "test window" };
            // The thread outlives the test that opens it, so it must not keep that test's context.
            using (ExecutionContext.SuppressFlow())
            {
                _thread.Start();
            }

            ready.Wait();
            if (_host is null)
            {
                throw new InvalidOperationException("the test window did not open: " + _error);
            }
        }

        public T Run<T>(Func<WindowHost, T> work)
        {
            T result = default!;
            ExceptionDispatchInfo? failure = null;
            using var done = new ManualResetEventSlim();
            EngineContext caller = EngineContext.Current;
            _queue.Add(() =>
            {
                try
                {
                    using (caller.Enter())
                    {
                        result = work(_host!);
                    }
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                finally
                {
                    done.Set();
                }
            });
            done.Wait();
            failure?.Throw();
            return result;
        }

        private void Loop(ManualResetEventSlim ready)
        {
            var options = new WindowOptions { Hidden = true, VSync = false, Audio = false, Title = "Tumblewick tests" };
            if (!WindowHost.TryOpen(options, out _host, out _error))
            {
                ready.Set();
                return;
            }

            ready.Set();
            foreach (Action work in _queue.GetConsumingEnumerable())
            {
                work();
            }
        }
    }
}
