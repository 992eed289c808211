/*
 * Passes the arguments to the server's command line and returns its exit code; Ctrl+C and SIGTERM
 * both cancel the one token it runs under.
 */
using System;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Scale;

namespace Tessaloom.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so the cancelled token can wind
            // the run down.
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        var cli = new ServerCommandLine(Console.Out, Console.Error, Environment.GetEnvironmentVariable, stores: new ScaledStoreKinds(), metrics: new PrometheusMetrics());
        return await cli.RunAsync(args, stop.Token);
    }
}
