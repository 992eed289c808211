using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Api;

/// <summary>Builds the web application around a store: Kestrel, limits, error records and the routes.</summary>
internal static class ServiceApp
{
    /// <summary>The build's version as the assembly carries it (with the commit where the build knew it).</summary>
    public static string Version =>
        (Attribute.GetCustomAttribute(typeof(ServiceApp).Assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute))
            as System.Reflection.AssemblyInformationalVersionAttribute)?.InformationalVersion ?? "0";

    public static WebApplication Build(BackendOptions options, BackendEngines engines, ServiceState state)
    {
        IBackendStore store = engines.Store;
        ILoggerFactory loggers = options.LoggerFactory ?? NullLoggerFactory.Instance;
        // The empty builder reads no appsettings file and no environment variables, so an embedded
        // service behaves the same whatever folder or shell the game was started from.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "Tessaloom.Backend",
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Services.AddSingleton(loggers);
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        HealthEndpoints.AddChecks(builder.Services, engines, state);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = RequestLimits.ServerMaxHeaderBytes;
        });
        builder.WebHost.UseUrls(options.Urls);

        WebApplication app = builder.Build();
        ILogger log = loggers.CreateLogger("Tessaloom.Backend");
        var sessions = new SessionService(store, options.Clock, options.TicketLifetime, options.MaxCachedTickets, engines.SessionRecheck);
        IRankIndex ranks = engines.Ranks ?? new MemoryRankIndex(new LeaderboardIndexes(store.LoadStatisticEntries));
        ILimiterFactory limits = engines.Limits ?? LocalLimiters.Instance;
        var verified = new VerifiedScores(store);
        var game = new GameService(store, sessions, ranks, limits, options.GameSettings, log, verified);
        state.Ranks = ranks;

        app.Use(async (ctx, next) =>
        {
            if (ctx.Request.Path.StartsWithSegments("/health", StringComparison.Ordinal))
            {
                await next(ctx).ConfigureAwait(false);
                return;
            }
            state.Enter();
            try
            {
                // While the instance drains, each answer closes its connection (error records too,
                // whose headers are set afresh), so that clients and proxies open their next one
                // elsewhere instead of finding it closed under a request.
                if (state.Draining)
                {
                    ctx.Response.OnStarting(static c =>
                    {
                        ((HttpContext)c).Response.Headers.Connection = "close";
                        return Task.CompletedTask;
                    }, ctx);
                }
                await next(ctx).ConfigureAwait(false);
            }
            finally
            {
                state.Leave();
            }
        });

        if (options.TrustedProxies.Count > 0)
        {
            IReadOnlyList<System.Net.IPNetwork> trusted = options.TrustedProxies;
            app.Use((ctx, next) =>
            {
                ctx.Connection.RemoteIpAddress = ForwardedFor.ClientOf(ctx.Connection.RemoteIpAddress, ctx.Request.Headers["X-Forwarded-For"], trusted);
                return next(ctx);
            });
        }
        if (options.AccessLog)
        {
            ILogger access = loggers.CreateLogger("Tessaloom.Backend.Access");
            app.Use((ctx, next) => LogAccess(ctx, next, access));
        }
        var diskFull = new LogThrottle(options.Clock, TimeSpan.FromMinutes(1));
        app.Use((ctx, next) => HandleErrors(ctx, next, log, diskFull));
        app.Use((ctx, next) =>
        {
            RequestLimits.CheckHeaders(ctx);
            RefuseDotSegments(ctx);
            return next(ctx);
        });
        HealthEndpoints.Map(app, log);
        PlayerEndpoints.Map(app, game, sessions, limits, options);
        AdminEndpoints.Map(app, store, sessions, ranks, options, log, verified);
        OpenApi.Map(app, Version);
        app.MapFallback(_ => throw new ApiException(404, "NotFound", ErrorCodes.NotFound, "There is no such call on this service."));
        return app;
    }

    /// <summary>
    /// The server folds "." and ".." segments (also percent-encoded ones) out of the path before
    /// routing, so "title-data/%2E%2E" would reach the title's own call. The address as sent is
    /// checked instead: a dot segment there is refused, whatever call it would have turned into.
    /// </summary>
    private static void RefuseDotSegments(HttpContext ctx)
    {
        string? raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (raw is null)
            return;
        int query = raw.IndexOf('?');
        string path = query >= 0 ? raw[..query] : raw;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length is 0 or > 6)
                continue;
            if (Uri.UnescapeDataString(segment) is "." or "..")
                throw ApiException.BadRequest("The address has a '.' or '..' segment; no key or id can be one.");
        }
    }

    /// <summary>
    /// One line per request once it is answered. The path is written escaped, so that no request can
    /// put a line break into the log; no header is written (tickets and the admin key travel in them).
    /// </summary>
    private static async Task LogAccess(HttpContext ctx, RequestDelegate next, ILogger access)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            access.LogInformation("{Method} {Path} {Status} {Milliseconds} ms {Address}", ctx.Request.Method, ctx.Request.Path.ToUriComponent(),
                ctx.Response.StatusCode, Math.Round(ms, 2), ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        }
    }

    private static async Task HandleErrors(HttpContext ctx, RequestDelegate next, ILogger log, LogThrottle diskFull)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            ApiException answer = ToAnswer(e, log, ctx, diskFull);
            ctx.Response.Clear();
            if (answer.RetryAfter is { } wait)
                ctx.Response.Headers.RetryAfter = DomainException.WholeSeconds(wait).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Json.WriteAsync(ctx, answer.Status, answer.ToRecord()).ConfigureAwait(false);
        }
    }

    private static long _storageFullLoggedMs = -60_000;

    /// <summary>The operator needs to hear of a full title, but a client hammering it must not flood the log.</summary>
    private static void LogStorageFull(ILogger log)
    {
        long now = Environment.TickCount64;
        long last = System.Threading.Interlocked.Read(ref _storageFullLoggedMs);
        if (now - last < 60_000 || System.Threading.Interlocked.CompareExchange(ref _storageFullLoggedMs, now, last) != last)
            return;
        log.LogWarning("Player data refused: a title reached MaxPlayerDataBytesPerTitle");
    }

    private static long _unavailableLoggedMs = -10_000;

    /// <summary>While a database server is away every request fails alike; one line in ten seconds says so.</summary>
    private static void LogUnavailable(ILogger log, string reason)
    {
        long now = Environment.TickCount64;
        long last = System.Threading.Interlocked.Read(ref _unavailableLoggedMs);
        if (now - last < 10_000 || System.Threading.Interlocked.CompareExchange(ref _unavailableLoggedMs, now, last) != last)
            return;
        log.LogWarning("Requests answered 503: {Reason}", reason);
    }

    /// <summary>Every failure of a call as the answer it gets; refusals of the core get theirs from <see cref="ApiException.From"/>.</summary>
    private static ApiException ToAnswer(Exception e, ILogger log, HttpContext ctx, LogThrottle diskFull)
    {
        switch (e)
        {
            case ApiException api:
                return api;
            case DomainException domain:
                return ApiException.From(domain);
            case BadHttpRequestException bad when bad.StatusCode == StatusCodes.Status413PayloadTooLarge:
                return Json.TooLarge((int)(ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? 0));
            case BadHttpRequestException bad:
                return new ApiException(bad.StatusCode, "InvalidRequest", ErrorCodes.InvalidRequest, bad.Message);
            case StoreFullException:
                LogStorageFull(log);
                return ApiException.StorageFull();
            case StorageFullException full:
                if (diskFull.Pass(out long quiet))
                    log.LogError("Writes refused with 507 StorageFull: {Message} ({Quiet} more since the last such line; at most one a minute)", full.Message, quiet);
                return ApiException.DiskFull();
            case StoreUnavailableException unavailable:
                LogUnavailable(log, unavailable.Message);
                ServiceMetrics.Unavailable("store");
                return ApiException.Busy(unavailable.RetryAfter);
            case StoreBusyException:
                log.LogWarning("Request {Path} gave up waiting for the database lock", ctx.Request.Path);
                ServiceMetrics.Unavailable("busy");
                return ApiException.Busy();
            case ObjectDisposedException or OperationCanceledException:
                ServiceMetrics.Unavailable("stopping");
                return ApiException.Busy();
            default:
                log.LogError(e, "Request {Path} failed", ctx.Request.Path);
                return new ApiException(500, "InternalError", ErrorCodes.InternalError,
                    "The game service failed to handle the request.");
        }
    }
}
