using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend;

/// <summary>
/// What one service instance keeps its state in. The default is one SQLite file with ranks and
/// limits in this process; a service that runs as several instances shares all of them instead.
/// </summary>
public sealed class BackendEngines : IAsyncDisposable
{
    public BackendEngines(IBackendStore store, string description)
    {
        Store = store;
        Description = description;
    }

    public IBackendStore Store { get; }

    /// <summary>Where the state lives, for the log: never with a password.</summary>
    public string Description { get; }

    /// <summary>Shared ranks; null keeps them in this process's memory, loaded from the store.</summary>
    public IRankIndex? Ranks { get; init; }

    /// <summary>Shared token buckets; null keeps them in this process.</summary>
    public ILimiterFactory? Limits { get; init; }

    /// <summary>
    /// How long this instance may trust a ticket it has seen before it asks the store again; null
    /// trusts it until it expires (right when no other instance can remove the account meanwhile).
    /// </summary>
    public TimeSpan? SessionRecheck { get; init; }

    /// <summary>Null when everything the instance needs answers, otherwise why not (for the readiness check).</summary>
    public Func<CancellationToken, Task<string?>>? Probe { get; init; }

    /// <summary>Released before the store when the instance stops.</summary>
    public IAsyncDisposable? Resources { get; init; }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Resources is not null)
                await Resources.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            Store.Dispose();
        }
    }
}

/// <summary>Opens the engines of a service instance; throws with a one-line reason when it cannot.</summary>
public interface IBackendEngineProvider
{
    Task<BackendEngines> OpenAsync(BackendOptions options, ILogger log, CancellationToken cancel);
}
