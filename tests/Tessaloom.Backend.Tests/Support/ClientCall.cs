/*
 * Turns a callback-style client call into a plain synchronous result for a test. Run starts the
 * call, pumps the dispatcher on the test's own thread and records what arrives in an Outcome; Ok
 * and Failed build on it and unwrap the expected side.
 */
using System;
using System.Threading;
using Loom.Backend;
using Xunit;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>
/// Runs one client call and checks the delivery contract: nothing runs on the caller's stack, exactly
/// one callback arrives, and it runs on the thread that pumps the dispatcher.
/// </summary>
public static class ClientCall
{
    public static Outcome<T> Run<T>(TestDispatcher dispatcher, Action<Action<T>, Action<BackendError>> call, TimeSpan? limit = null)
    {
        var outcome = new Outcome<T>();
        int pumpThread = Environment.CurrentManagedThreadId;
        // Still false while call runs, so a callback made directly from inside it fails the
        // assertion.
        bool pumping = false;
        call(
            r =>
            {
                Assert.True(pumping, "success callback ran outside the dispatcher");
                Assert.Equal(pumpThread, Environment.CurrentManagedThreadId);
                outcome.Successes++;
                outcome.Result = r;
            },
            e =>
            {
                Assert.True(pumping, "error callback ran outside the dispatcher");
                Assert.Equal(pumpThread, Environment.CurrentManagedThreadId);
                outcome.Errors++;
                outcome.Error = e;
            });
        Assert.Equal(0, outcome.Successes + outcome.Errors);
        pumping = true;
        // Either kind of callback ends the wait, so an unexpected error shows up at once instead
        // of as a timeout.
        bool arrived = dispatcher.PumpUntil(() => outcome.Successes + outcome.Errors > 0, limit ?? TimeSpan.FromSeconds(20));
        Assert.True(arrived, "no callback arrived");
        // A second callback would come right behind the first.
        dispatcher.PumpFor(TimeSpan.FromMilliseconds(30));
        // The sum also catches a success followed by an error, not just the same callback twice.
        Assert.Equal(1, outcome.Successes + outcome.Errors);
        return outcome;
    }

    public static T Ok<T>(TestDispatcher dispatcher, Action<Action<T>, Action<BackendError>> call)
    {
        Outcome<T> o = Run(dispatcher, call);
        Assert.True(o.Error is null, $"unexpected error: {o.Error}");
        // Run has ensured exactly one callback, so no error means the success callback ran and set
        // Result.
        return o.Result!;
    }

    public static BackendError Failed<T>(TestDispatcher dispatcher, Action<Action<T>, Action<BackendError>> call, TimeSpan? limit = null)
    {
        Outcome<T> o = Run(dispatcher, call, limit);
        Assert.True(o.Error is not null, "expected an error callback");
        // A failure must also carry a readable message, so a blank one fails the test.
        Assert.False(string.IsNullOrWhiteSpace(o.Error!.ErrorMessage));
        return o.Error;
    }
}

public sealed class Outcome<T>
{
    public int Successes;
    public int Errors;
    public T? Result;
    public BackendError? Error;
}
