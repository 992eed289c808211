using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// Gathers concurrent calls into batches without waiting for one: a call that finds fewer than
/// <c>maxInFlight</c> batches running starts one at once, with whatever has queued meanwhile; calls
/// that arrive while that many run queue up and go together in the next. An idle service therefore
/// sends each call on its own, a busy one sends many at a time, and no timer adds latency.
///
/// The batch's work completes every item (<see cref="Item.Complete"/> or <see cref="Item.Fail"/>);
/// an item it leaves open, or a batch that throws, fails with the batch's exception.
/// </summary>
internal sealed class WriteBatcher<TInput, TResult>
{
    private readonly Func<IReadOnlyList<Item>, Task> _run;
    private readonly int _maxBatch;
    private readonly int _maxInFlight;
    private readonly object _gate = new();
    private List<Item> _queue = new();
    private int _inFlight;
    private long _batches;
    private long _items;

    public WriteBatcher(Func<IReadOnlyList<Item>, Task> run, int maxBatch, int maxInFlight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlight, 1);
        _run = run;
        _maxBatch = maxBatch;
        _maxInFlight = maxInFlight;
    }

    public Task<TResult> Enqueue(TInput input)
    {
        var item = new Item(input);
        bool start;
        lock (_gate)
        {
            _queue.Add(item);
            start = _inFlight < _maxInFlight;
            if (start)
                _inFlight++;
        }
        if (start)
            _ = DrainAsync();
        return item.Task;
    }

    private async Task DrainAsync()
    {
        // Off the caller's stack: the first caller must not run other callers' batches before it awaits.
        await Task.Yield();
        while (true)
        {
            List<Item> batch;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _inFlight--;
                    return;
                }
                if (_queue.Count <= _maxBatch)
                {
                    batch = _queue;
                    _queue = new List<Item>();
                }
                else
                {
                    batch = _queue.GetRange(0, _maxBatch);
                    _queue.RemoveRange(0, _maxBatch);
                }
            }
            Interlocked.Increment(ref _batches);
            Interlocked.Add(ref _items, batch.Count);
            try
            {
                await _run(batch).ConfigureAwait(false);
                foreach (Item item in batch)
                    item.Fail(new InvalidOperationException("A batched write was left without an answer."));
            }
            catch (Exception e)
            {
                foreach (Item item in batch)
                    item.Fail(e);
            }
        }
    }

    /// <summary>How many batches ran so far, and how many calls they held.</summary>
    public (long Batches, long Items) Counts => (Interlocked.Read(ref _batches), Interlocked.Read(ref _items));

    /// <summary>One call in a batch; the first completion or failure counts.</summary>
    public sealed class Item
    {
        private readonly TaskCompletionSource<TResult> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Item(TInput input) => Input = input;

        public TInput Input { get; }

        public Task<TResult> Task => _tcs.Task;

        public bool IsDone => _tcs.Task.IsCompleted;

        public void Complete(TResult result) => _tcs.TrySetResult(result);

        public void Fail(Exception e) => _tcs.TrySetException(e);
    }
}
