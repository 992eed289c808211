using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>Stands in for the game's frame-loop queue: callbacks run only when the test pumps.</summary>
public sealed class TestDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs queued callbacks on the calling thread until <paramref name="done"/> holds or the time is up.</summary>
    public bool PumpUntil(Func<bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            while (_queue.TryDequeue(out Action? a))
                a();
            if (done())
                return true;
            if (watch.Elapsed > limit)
                return false;
            Thread.Sleep(2);
        }
    }

    public void PumpFor(TimeSpan span) => PumpUntil(() => false, span);
}
