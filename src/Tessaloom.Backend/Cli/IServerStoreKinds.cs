using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Cli;

/// <summary>
/// The stores a build of the standalone server knows beside SQLite (the game's embedded service
/// knows SQLite only, so that it carries no client of another database).
/// </summary>
public interface IServerStoreKinds
{
    /// <summary>The prefix of a store argument this build takes, e.g. "postgres".</summary>
    string Scheme { get; }

    /// <summary>What the store needs beside its own connection, for the usage message (e.g. "--redis HOST:PORT").</summary>
    string Needs { get; }

    /// <summary>The engines for a connection; a mistake in the connection shows when the service starts, in one line.</summary>
    IBackendEngineProvider Open(string connection, string? redis, ScaledStoreSettings settings);

    /// <summary>Copies a SQLite database into the store and reports what it copied; returns the exit code.</summary>
    Task<int> MigrateAsync(string sqlitePath, string connection, TextWriter stdout, TextWriter stderr, CancellationToken stop);
}

/// <summary>The operator's settings of a shared store.</summary>
public sealed class ScaledStoreSettings
{
    /// <summary>How long the ranks of a finished daily or weekly version stay in the shared cache.</summary>
    public TimeSpan RankRetention { get; set; } = TimeSpan.FromDays(8);
}
