/*
 * Checks how WriteBatcher groups calls: while the allowed number of batches runs, later calls
 * wait, then go out in order, at most maxBatch together. HeldWork is the batch function for this;
 * it parks each batch on a gate, so the test decides when a batch ends. The last test uses batch
 * functions that fail or answer nothing, where the caller must get an exception.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Tessaloom.Backend.Scale;
using Xunit;

namespace Tessaloom.Backend.Tests;

public sealed class WriteBatcherTests
{
    /// <summary>A batch's work that waits until the test lets it go, and answers each call with its input doubled.</summary>
    private sealed class HeldWork
    {
        public readonly ConcurrentQueue<int[]> Batches = new();
        public readonly ConcurrentQueue<TaskCompletionSource> Gates = new();
        public int Running;
        public int MostRunning;

        public async Task RunAsync(IReadOnlyList<WriteBatcher<int, int>.Item> batch)
        {
            int now = System.Threading.Interlocked.Increment(ref Running);
            // The comparison and the store must be one step, or a lower count could overwrite a
            // higher one.
            lock (this)
                MostRunning = Math.Max(MostRunning, now);
            Batches.Enqueue(batch.Select(i => i.Input).ToArray());
            // Without this option SetResult would run the rest of the batch inside ReleaseAll, on
            // the test's own thread.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Gates.Enqueue(gate);
            await gate.Task;
            // Lowered before the answers go out, so that a batch started because of them is not
            // counted beside this one.
            System.Threading.Interlocked.Decrement(ref Running);
            foreach (var item in batch)
                item.Complete(item.Input * 2);
        }

        public void ReleaseAll()
        {
            while (Gates.TryDequeue(out var g))
                g.SetResult();
        }
    }

    /// <summary>
    /// Polls for about five seconds at most, then asserts, so a condition that stays false fails
    /// the test instead of hanging it.
    /// </summary>
    private static async Task UntilAsync(Func<bool> condition)
    {
        for (int i = 0; i < 500 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 100)]
    [InlineData(1, 3)] // more waiting than one batch takes: the rest go in the next
    public async Task Calls_that_arrive_while_batches_run_go_together_in_the_next(int inFlight, int maxBatch)
    {
        var work = new HeldWork();
        var batcher = new WriteBatcher<int, int>(work.RunAsync, maxBatch, inFlight);
        var first = new List<Task<int>>();
        for (int i = 0; i < inFlight; i++)
        {
            first.Add(batcher.Enqueue(i));
            // Waits until this call has become a batch of its own; otherwise two calls could share
            // one and fewer than inFlight would be running.
            await UntilAsync(() => work.Batches.Count == first.Count);
        }
        var waiting = Enumerable.Range(100, 5).Select(batcher.Enqueue).ToList();
        await Task.Delay(50);
        Assert.Equal(inFlight, work.Batches.Count); // nothing more starts while the first run

        Task<int[]> all = Task.WhenAll(first.Concat(waiting));
        // One release is not enough, since a batch that ends lets another start with a new gate.
        // With maxBatch 3 the five waiting calls need at least two more batches.
        for (int i = 0; i < 1000 && !all.IsCompleted; i++)
        {
            work.ReleaseAll();
            await Task.WhenAny(all, Task.Delay(10));
        }
        // WhenAll keeps the order of its tasks, so for one batch in flight this is 0, 200, 202,
        // 204, 206, 208.
        Assert.Equal(Enumerable.Range(0, inFlight).Select(i => i * 2).Concat(Enumerable.Range(100, 5).Select(i => i * 2)), await all);
        var later = work.Batches.Skip(inFlight).ToList();
        Assert.Equal(Enumerable.Range(100, 5), later.SelectMany(b => b));
        Assert.All(later, b => Assert.True(b.Length <= maxBatch));
        Assert.True(work.MostRunning <= inFlight);
    }

    [Fact]
    public async Task A_batch_that_throws_fails_its_calls_and_a_call_left_unanswered_fails_rather_than_waits()
    {
        var failing = new WriteBatcher<int, int>(_ => Task.FromException(new InvalidOperationException("down")), 10, 1);
        Assert.Equal("down", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing.Enqueue(1))).Message);
        // This function returns without completing its items; the ten-second limit turns an
        // endless wait into a failure.
        var forgetful = new WriteBatcher<int, int>(_ => Task.CompletedTask, 10, 1);
        Assert.Contains("without an answer", (await Assert.ThrowsAsync<InvalidOperationException>(() => forgetful.Enqueue(2)).WaitAsync(TimeSpan.FromSeconds(10))).Message);
    }
}
