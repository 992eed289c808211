using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;

namespace Tessaloom.Backend.Cli;

/// <summary>
/// The metrics exporter of a build of the standalone server: it serves /metrics on an address of
/// its own, apart from the players' one. The game's embedded service has none, so that the exporter
/// stays out of the game's native executable.
/// </summary>
public interface IServerMetrics
{
    /// <summary>Starts listening before the service starts, so that its start (the ranks loading) is measured too; throws with a one-line reason.</summary>
    Task<IMetricsListener> StartAsync(string urls, ILoggerFactory loggers, CancellationToken cancel);
}

public interface IMetricsListener : IAsyncDisposable
{
    /// <summary>The address of the metrics, e.g. http://127.0.0.1:9464/metrics.</summary>
    Uri Address { get; }
}
