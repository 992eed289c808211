using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tessaloom.Backend.Api;

/// <summary>
/// For a load balancer: "live" says the process answers; "ready" says it can serve players now,
/// that is every server its store needs answers. Neither needs a ticket or tells more than that.
/// </summary>
internal static class HealthEndpoints
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    private const string StateSchema = """{"type":"object","properties":{"status":{"type":"string"},"reason":{"type":"string"}},"required":["status"]}""";

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder app, BackendEngines engines)
    {
        app.MapGet(LivePath, ctx => WriteAsync(ctx, 200, "live", null))
            .WithMetadata(new ApiDoc("Whether the process answers (for a load balancer).", ApiAuth.None, null, null, Array.Empty<int>()) { ResponseSchema = StateSchema });
        app.MapGet(ReadyPath, async ctx =>
        {
            string? reason;
            if (engines.Probe is null)
            {
                reason = null;
            }
            else
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
                limit.CancelAfter(ProbeLimit);
                try
                {
                    reason = await engines.Probe(limit.Token).WaitAsync(limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    reason = "the store did not answer in time";
                }
            }
            await WriteAsync(ctx, reason is null ? 200 : 503, reason is null ? "ready" : "unavailable", reason).ConfigureAwait(false);
        }).WithMetadata(new ApiDoc("Whether the service can serve players now: 200, else 503 with the same body.", ApiAuth.None, null, null, Array.Empty<int>())
        {
            ResponseSchema = StateSchema,
        });
    }

    private static async Task WriteAsync(HttpContext ctx, int status, string state, string? reason)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", state);
            if (reason is not null)
                w.WriteString("reason", reason);
            w.WriteEndObject();
        }
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, ctx.RequestAborted).ConfigureAwait(false);
    }
}
