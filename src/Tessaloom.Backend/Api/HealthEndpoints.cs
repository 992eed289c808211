/*
 * Answers a load balancer's live and ready probes. AddChecks registers three checks under the
 * ready tag and has to run while services are still being registered, since the routes that Map
 * adds need the health check services. The live route runs no check; the ready route runs the
 * tagged ones. Each Check turns a function's problem text into an unhealthy result. The names of
 * failing checks go to the client through WriteAsync, the reasons to the log through ReadyLog.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;

namespace Tessaloom.Backend.Api;

/// <summary>
/// For a load balancer: "live" says the process answers; "ready" says it can serve players now: the
/// instance is not shutting down, its storage takes writes (every server a shared store needs answers,
/// a full disk has room again) and the rank indexes of the current boards are loaded. The answer is
/// short and public (which checks fail, never why); the reasons go to the log when the answer changes.
/// GET and HEAD are answered; neither needs a ticket.
/// </summary>
internal static class HealthEndpoints
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    /// <summary>
    /// Ties the registrations to the ready route's predicate; a check registered without it would
    /// run on neither path.
    /// </summary>
    private const string ReadyTag = "ready";

    /// <summary>
    /// Describes what WriteAsync produces and must change with it. Only status is required, because
    /// failing is left out when nothing fails.
    /// </summary>
    private const string StateSchema = """{"type":"object","properties":{"status":{"type":"string"},"failing":{"type":"array","items":{"type":"string"}}},"required":["status"]}""";

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Each registration holds one Check instance that serves all probes, so the functions given
    /// here may run at the same time for different requests.
    /// </summary>
    public static void AddChecks(IServiceCollection services, BackendEngines engines, ServiceState state)
    {
        services.AddHealthChecks()
            .Add(new HealthCheckRegistration("stopping", new Check(_ => Task.FromResult(state.Draining ? "the service is shutting down" : null)),
                HealthStatus.Unhealthy, new[] { ReadyTag }))
            .Add(new HealthCheckRegistration("storage", new Check(cancel => ProbeAsync(engines, cancel)), HealthStatus.Unhealthy, new[] { ReadyTag }))
            .Add(new HealthCheckRegistration("ranks", new Check(_ =>
            {
                // Each probe asks for the load and then reports the state as it is, without
                // awaiting the load here.
                state.StartLoad();
                return Task.FromResult(state.RanksProblem());
            }), HealthStatus.Unhealthy, new[] { ReadyTag }));
    }

    public static void Map(IEndpointRouteBuilder app, ILogger log)
    {
        // The predicate rejects every check, so the report is empty and counts as healthy: this
        // path answers 200 even while the service is draining or its storage fails.
        app.MapHealthChecks(LivePath, new HealthCheckOptions
        {
            Predicate = _ => false,
            ResponseWriter = (ctx, _) => WriteAsync(ctx, "live", null),
        }).WithMetadata(new HttpMethodMetadata(new[] { "GET", "HEAD" }),
            new ApiDoc("Whether the process answers (for a load balancer).", ApiAuth.None, null, null, Array.Empty<int>()) { ResponseSchema = StateSchema });
        // Made once per mapping, because it has to remember the last reasons from one request to
        // the next.
        var changes = new ReadyLog(log);
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions
        {
            Predicate = r => r.Tags.Contains(ReadyTag),
            ResultStatusCodes = { [HealthStatus.Healthy] = 200, [HealthStatus.Degraded] = 200, [HealthStatus.Unhealthy] = 503 },
            ResponseWriter = (ctx, report) =>
            {
                // Gets the whole report, with the descriptions that the client never sees. A HEAD
                // request is noted as well, since the checks have already run.
                changes.Note(report);
                // Only Unhealthy counts as failing, in step with the status codes above, where
                // Degraded is still 200. If storage alone fails, the answer is 503 with status
                // "unavailable" and failing ["storage"].
                string[] failing = report.Entries.Where(e => e.Value.Status == HealthStatus.Unhealthy).Select(e => e.Key).ToArray();
                return WriteAsync(ctx, failing.Length == 0 ? "ready" : "unavailable", failing);
            },
        }).WithMetadata(new HttpMethodMetadata(new[] { "GET", "HEAD" }),
            new ApiDoc("Whether the service can serve players now (storage writable, rank indexes loaded, not stopping): 200, else 503 naming the failing checks.",
                ApiAuth.None, null, null, Array.Empty<int>()) { ResponseSchema = StateSchema });
    }

    /// <summary>
    /// Returns null when the store is well, otherwise the problem. An engine without a probe counts
    /// as well. Exceptions other than cancellation pass to the health check framework, which
    /// records the check as failed.
    /// </summary>
    private static async Task<string?> ProbeAsync(BackendEngines engines, CancellationToken cancel)
    {
        if (engines.Probe is null)
            return null;
        // Linked to the caller's token, so the probe ends at whichever comes first, the request's
        // cancellation or the two seconds.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(ProbeLimit);
        try
        {
            // The token is used twice on purpose: the probe can stop itself, and WaitAsync ends
            // the wait even if the probe ignores the token.
            return await engines.Probe(limit.Token).WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return "the store did not answer in time";
        }
    }

    private static async Task WriteAsync(HttpContext ctx, string state, string[]? failing)
    {
        // The headers are set before the HEAD test, so HEAD and GET send the same ones. No-store
        // keeps a cache from answering with an old state.
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        if (HttpMethods.IsHead(ctx.Request.Method))
            return;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes its last bytes into the buffer, so the buffer may only be
        // read after this block.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", state);
            if (failing is { Length: > 0 })
            {
                w.WriteStartArray("failing");
                foreach (string f in failing)
                    w.WriteStringValue(f);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>A health check whose function returns null when all is well, otherwise why not.</summary>
    private sealed class Check : IHealthCheck
    {
        private readonly Func<CancellationToken, Task<string?>> _probe;

        public Check(Func<CancellationToken, Task<string?>> probe) => _probe = probe;

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            string? problem = await _probe(cancellationToken).ConfigureAwait(false);
            // Only null means healthy; an empty text would still count as a problem.
            return problem is null ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy(problem);
        }
    }

    /// <summary>Says in the log why the service is not ready, once each time the reasons change, and when it is ready again.</summary>
    private sealed class ReadyLog
    {
        private readonly ILogger _log;
        private readonly object _gate = new();
        /// <summary>
        /// Empty stands for ready, and it is also the starting value: a service that is ready at
        /// its first probe logs nothing, one that is not logs its reasons.
        /// </summary>
        private string _last = "";

        public ReadyLog(ILogger log) => _log = log;

        public void Note(HealthReport report)
        {
            // Sorted by name, so the same problems give the same text whatever order the report
            // has. The descriptions are part of it, so a check that fails for a new reason is
            // logged again.
            string now = string.Join("; ", report.Entries.Where(e => e.Value.Status == HealthStatus.Unhealthy)
                .OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}: {e.Value.Description}"));
            // Probes can overlap. Comparing, storing and logging under one lock keeps a change
            // from being logged twice and the lines in the order of the changes.
            lock (_gate)
            {
                if (now == _last)
                    return;
                // Taken before _last is overwritten. For the states "", "storage: x", "storage:
                // x", "" the log gets one warning and then one "Ready for players".
                bool wasReady = _last.Length == 0;
                _last = now;
                if (now.Length > 0)
                    _log.LogWarning("Not ready: {Reasons}", now);
                else if (!wasReady)
                    _log.LogInformation("Ready for players");
            }
        }
    }
}
