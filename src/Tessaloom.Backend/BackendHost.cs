using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tessaloom.Backend.Api;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Seeding;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend;

/// <summary>
/// The backend service in a process: the game embeds it, the standalone server runs it. Start returns
/// at once; opening the database and binding the port happen on a background task, and
/// <see cref="Ready"/> tells the bound address or why the service could not start. Nothing is ever
/// thrown into the caller of Start.
/// </summary>
public sealed class BackendHost : IDisposable, IAsyncDisposable
{
    private readonly BackendOptions _options;
    private readonly ILogger _log;
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _started;
    private readonly SemaphoreSlim _stopGate = new(1, 1);
    private readonly ServiceState _state = new();
    private WebApplication? _app;
    private BackendEngines? _engines;
    private bool _stopped;

    private BackendHost(BackendOptions options)
    {
        _options = options;
        _log = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Tessaloom.Backend");
        _started = Task.Run(StartCoreAsync);
    }

    public static BackendHost Start(BackendOptions options) => new(options ?? throw new ArgumentNullException(nameof(options)));

    /// <summary>Completes with the service's base address, e.g. http://127.0.0.1:41234/, or with the start failure.</summary>
    public Task<Uri> Ready => _ready.Task;

    internal IBackendStore? Store => _engines?.Store;

    internal BackendEngines? Engines => _engines;

    /// <summary>The routes the running service maps (for the check that its document lists them all).</summary>
    internal System.Collections.Generic.IReadOnlyList<Microsoft.AspNetCore.Http.Endpoint> Endpoints =>
        _app is { } app ? ((Microsoft.AspNetCore.Routing.IEndpointRouteBuilder)app).DataSources.SelectMany(d => d.Endpoints).ToList() : new();
    internal ServiceState State => _state;

    private async Task StartCoreAsync()
    {
        try
        {
            if (!InputRules.IsValidTitleId(_options.SeedTitleId))
                throw new ArgumentException($"The title id '{_options.SeedTitleId}' is not valid.");
            _engines = _options.Engines is { } provider
                ? await provider.OpenAsync(_options, _log, _stopping.Token).ConfigureAwait(false)
                : OpenSqlite();
            IBackendStore store = _engines.Store;
            await store.SetPlayerDataLimitAsync(_options.MaxPlayerDataBytesPerTitle).ConfigureAwait(false);
            DateTimeOffset now = _options.Clock.GetUtcNow();
            if (await store.EnsureTitleAsync(_options.SeedTitleId, now).ConfigureAwait(false))
            {
                _log.LogInformation("Title {Title} created", _options.SeedTitleId);
                if (_options.VerifiedScores is null)
                    await TitleSeeder.SeedNewTitleAsync(store, _options.SeedTitleId, now, _log).ConfigureAwait(false);
            }
            await TitleSeeder.SeedAsync(store, _options.SeedTitleId, now, _log).ConfigureAwait(false);
            if (_options.VerifiedScores is { } verified)
                await TitleSeeder.SetVerifiedScoresAsync(store, _options.SeedTitleId, verified, now, _log).ConfigureAwait(false);

            _stopping.Token.ThrowIfCancellationRequested();
            _app = ServiceApp.Build(_options, _engines, _state);
            // Loaded while the listener starts; served from the start, ready once the current boards' indexes are in.
            _state.LoadRanks(store, _state.Ranks!, _options.Clock, _log);
            await _app.StartAsync(_stopping.Token).ConfigureAwait(false);
            string address = _app.Urls.First();
            var uri = new Uri(address.EndsWith('/') ? address : address + "/");
            _log.LogInformation("Backend service listening on {Address} with database {Path}", uri, _engines.Description);
            _ready.TrySetResult(uri);
        }
        catch (Exception e)
        {
            // a stop asked for while starting is no failure: the run ended early
            if (e is OperationCanceledException && _stopping.IsCancellationRequested)
                _log.LogInformation("Backend service stopped before it had started");
            else
                _log.LogError("Backend service failed to start: {Message}", e.Message);
            await ReleaseAsync().ConfigureAwait(false);
            _ready.TrySetException(e is OperationCanceledException
                ? new OperationCanceledException("The backend service was stopped before it had started.", e)
                : e);
        }
    }

    private BackendEngines OpenSqlite()
    {
        SqliteBackendStore store = SqliteBackendStore.Open(_options.DatabasePath, _options.BusyTimeout, _log);
        return new BackendEngines(store, store.DatabasePath) { Probe = _ => store.ProbeWritableAsync() };
    }

    public async Task StopAsync()
    {
        await _stopGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_stopped)
                return;
            _stopped = true;
            await DrainAsync().ConfigureAwait(false);
            _stopping.Cancel();
            await _started.ConfigureAwait(false);
            await ReleaseAsync().ConfigureAwait(false);
        }
        finally
        {
            _stopGate.Release();
        }
    }

    /// <summary>
    /// Readiness turns 503 at once; the listener stays open (answers close their connections) until no
    /// request is in flight or the shutdown time is up. The web server's own stop then closes the
    /// listener and gives what is left the rest of that time.
    /// </summary>
    private async Task DrainAsync()
    {
        if (!_ready.Task.IsCompletedSuccessfully)
            return;
        _state.BeginDrain();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int atStart = _state.InFlight;
        _log.LogInformation("Stopping: not ready any more; {Count} requests in flight get up to {Seconds} s to finish", atStart, _options.ShutdownTimeout.TotalSeconds);
        while (_state.InFlight > 0 && watch.Elapsed < _options.ShutdownTimeout)
            await Task.Delay(10).ConfigureAwait(false);
        _drainedIn = watch.Elapsed;
    }

    private TimeSpan _drainedIn;

    private async Task ReleaseAsync()
    {
        WebApplication? app = Interlocked.Exchange(ref _app, null);
        if (app is not null)
        {
            try
            {
                // Whatever is left of the shutdown time, and a moment for requests that came in while the last ones finished.
                TimeSpan left = _options.ShutdownTimeout - _drainedIn;
                using var limit = new CancellationTokenSource(left > TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                await app.StopAsync(limit.Token).ConfigureAwait(false);
                if (_state.Draining && _state.InFlight > 0)
                    _log.LogWarning("Stopped with {Count} requests still in flight after {Seconds} s: they were cut off", _state.InFlight, _options.ShutdownTimeout.TotalSeconds);
                else if (_state.Draining)
                    _log.LogInformation("Stopped: every request in flight was answered");
            }
            catch (Exception e)
            {
                _log.LogWarning("Stopping the web server failed: {Message}", e.Message);
            }
            await app.DisposeAsync().ConfigureAwait(false);
        }
        BackendEngines? engines = Interlocked.Exchange(ref _engines, null);
        if (engines is not null)
        {
            try
            {
                await engines.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.LogWarning("Closing the store failed: {Message}", e.Message);
            }
        }
    }

    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
