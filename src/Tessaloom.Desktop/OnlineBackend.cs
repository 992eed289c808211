using System;
using System.IO;
using System.Threading.Tasks;
using Loom;
using Loom.Backend;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend;
using GameLogger = Loom.Logger;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Tessaloom.Game.Content.Screens;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The backend of one run. By default the service runs inside the game process, on loopback, with
    /// its database in the data folder; it starts on a background task (the game's window starts it once
    /// its first frame is shown, so the two do not share the start's cores), and the client waits for it
    /// only inside its own calls, so the window never waits for the service. A standalone service (--backend)
    /// replaces it; offline (--offline) there is none, and the game behaves as for a player who is not
    /// logged in.
    /// </summary>
    public sealed class OnlineBackend : IDisposable
    {
        public const string DatabaseFileName = "backend.db";
        static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

        readonly GameLogger log;
        readonly Task<BackendHost> embedded;
        readonly ServiceLogs serviceLogs;
        // true: start the embedded service now; false: the run ends before it was started
        readonly TaskCompletionSource<bool> go = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<Uri> address;
        bool disposed;

        /// <summary>The client the game uses, once <see cref="Connect"/> made it; null offline.</summary>
        public BackendClient Client { get; private set; }
        public bool IsEmbedded => embedded != null;
        public string Mode { get; }

        OnlineBackend(GameLogger log, string mode, Func<OnlineBackend, Task<BackendHost>> embedded, ServiceLogs serviceLogs, Task<Uri> address)
        {
            this.log = log;
            Mode = mode;
            this.serviceLogs = serviceLogs;
            this.embedded = embedded?.Invoke(this);
            this.address = this.embedded != null ? ReadyOf(this.embedded) : address;
        }

        /// <summary>
        /// Starts what the command line asks for; returns at once. With <paramref name="whenAsked"/> the
        /// embedded service waits for <see cref="StartService"/> (a run that ends before never starts it).
        /// </summary>
        public static OnlineBackend Start(CommandLine options, string dataFolder, GameLogger log, bool whenAsked = false)
        {
            if (options.Offline)
            {
                log.Info("Backend: offline, no backend service");
                return new OnlineBackend(log, "offline", null, null, null);
            }
            if (options.BackendUrl != null)
            {
                log.Info("Backend: using the service at " + options.BackendUrl);
                return new OnlineBackend(log, "standalone", null, null, Task.FromResult(new Uri(options.BackendUrl)));
            }
            string path = Path.Combine(dataFolder, DatabaseFileName);
            var logs = new ServiceLogs(log);
            // Even loading the service's assemblies takes a while: none of it happens on the window's thread.
            var backend = new OnlineBackend(log, "embedded", b => Task.Run(async () =>
            {
                if (whenAsked && !await b.go.Task.ConfigureAwait(false)) return null;
                return BackendHost.Start(new BackendOptions
                {
                    DatabasePath = path,
                    Urls = "http://127.0.0.1:0",
                    SeedTitleId = OnlineServices.TitleId,
                    AdminKey = null,
                    // The game finishes its games with their moves: its own boards rank replayed games only.
                    VerifiedScores = true,
                    LoggerFactory = logs.Create(),
                });
            }), logs, null);
            if (!whenAsked) backend.go.TrySetResult(true);
            return backend;
        }

        /// <summary>Lets the embedded service start (once; nothing for another backend or after the run's end).</summary>
        public void StartService()
        {
            if (embedded != null && go.TrySetResult(true)) log.Info("Backend: the embedded service starts");
        }

        static async Task<Uri> ReadyOf(Task<BackendHost> host)
        {
            var started = await host.ConfigureAwait(false);
            if (started == null) throw new OperationCanceledException("The run ended before the embedded service was started.");
            return await started.Ready.ConfigureAwait(false);
        }

        /// <summary>Makes the client for an engine and registers it there (nothing offline).</summary>
        public void Connect(Engine engine)
        {
            if (address == null || Client != null) return;
            Client = new BackendClient(address, OnlineServices.TitleId, engine.Post);
            engine.Services.Register(Client);
        }

        /// <summary>Cancels calls in flight and stops the embedded service, waiting a few seconds at most.</summary>
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Client?.Dispose();
            Client = null;
            address = null;
            if (embedded == null) return;
            go.TrySetResult(false);
            try
            {
                if (!embedded.Wait(StopLimit)) { log.Error("Backend: the embedded service did not start in time to be stopped"); return; }
                if (embedded.Result == null) { log.Info("Backend: the run ended before the embedded service was started"); return; }
                if (!embedded.Result.StopAsync().Wait(StopLimit)) log.Error("Backend: the embedded service did not stop within " + StopLimit.TotalSeconds + " s");
                else log.Info("Backend: the embedded service stopped");
            }
            catch (Exception ex)
            {
                log.Error("Backend: stopping the embedded service failed: " + ex.GetBaseException().Message);
            }
            finally
            {
                serviceLogs?.Dispose();
            }
        }

        /// <summary>The service's own log lines go to the game's log (the service's framework says only what goes wrong).</summary>
        sealed class ServiceLogs : IDisposable
        {
            readonly GameLogger log;
            ILoggerFactory factory;
            public ServiceLogs(GameLogger log) { this.log = log; }

            public ILoggerFactory Create() => factory = LoggerFactory.Create(b => b
                .SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft", LogLevel.Warning)
                .AddFilter("System", LogLevel.Warning)
                .AddProvider(new GameLogProvider(log)));

            public void Dispose() => factory?.Dispose();
        }

        sealed class GameLogProvider : ILoggerProvider
        {
            readonly GameLogger log;
            public GameLogProvider(GameLogger log) { this.log = log; }
            public ILogger CreateLogger(string categoryName) => new Writer(log);
            public void Dispose() { }

            sealed class Writer : ILogger
            {
                readonly GameLogger log;
                public Writer(GameLogger log) { this.log = log; }
                public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
                public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

                public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
                {
                    if (!IsEnabled(logLevel)) return;
                    string text = "Backend: " + formatter(state, exception) + (exception != null ? " (" + exception.Message + ")" : "");
                    if (logLevel >= LogLevel.Error) log.Error(text);
                    else if (logLevel == LogLevel.Warning) log.Warning(text);
                    else log.Info(text);
                }
            }
        }
    }
}
