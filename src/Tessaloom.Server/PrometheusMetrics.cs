using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Core;

namespace Tessaloom.Server;

/// <summary>
/// /metrics in the Prometheus text format through OpenTelemetry, on a listener of its own. It reads
/// the service's own instruments (<see cref="ServiceMetrics"/>) and the web server's request
/// duration, which carries the route template and the status of every answer; both are the
/// runtime's metrics interface, so the service itself carries no exporter.
/// </summary>
internal sealed class PrometheusMetrics : IServerMetrics
{
    public async Task<IMetricsListener> StartAsync(string urls, ILoggerFactory loggers, CancellationToken cancel)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "tessaloom-server-metrics" });
        builder.Services.AddSingleton(loggers);
        builder.Services.AddRoutingCore();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.WebHost.UseUrls(urls);
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("tessaloom-server", serviceVersion: ServerCommandLine.Version))
            .WithMetrics(m => m
                .AddAspNetCoreInstrumentation()
                .AddMeter(ServiceMetrics.MeterName)
                .AddPrometheusExporter());
        WebApplication app = builder.Build();
        app.MapPrometheusScrapingEndpoint("/metrics");
        app.MapFallback(ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return ctx.Response.WriteAsync("The metrics are at /metrics.\n");
        });
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        string address = app.Urls.First();
        return new Listener(app, new Uri(new Uri(address.EndsWith('/') ? address : address + "/"), "metrics"));
    }

    private sealed class Listener : IMetricsListener
    {
        private readonly WebApplication _app;

        public Listener(WebApplication app, Uri address)
        {
            _app = app;
            Address = address;
        }

        public Uri Address { get; }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
