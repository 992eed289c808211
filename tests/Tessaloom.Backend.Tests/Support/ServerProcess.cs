using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>The real tessaloom-server program in a process of its own, its output kept line by line.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    public static string Program => Path.Combine(AppContext.BaseDirectory, "tessaloom-server.dll");

    /// <summary>Every line the program wrote so far, standard output and error together.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    public static ServerProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory is not null)
            psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(Program);
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        // The test runner's own state variables must not choose the database.
        psi.Environment.Remove("STATE_DIRECTORY");
        psi.Environment.Remove("TESSALOOM_STORE");
        psi.Environment.Remove("TESSALOOM_ADMIN_KEY");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            psi.Environment[k] = v;
        var server = new ServerProcess(Process.Start(psi)!);
        server.Pump(server._process.StandardOutput);
        server.Pump(server._process.StandardError);
        _ = server._process.WaitForExitAsync().ContinueWith(_ => server._listening.TrySetException(new InvalidOperationException(
            "tessaloom-server ended before it listened:\n" + string.Join("\n", server.Lines))), TaskScheduler.Default);
        return server;
    }

    /// <summary>Waits (a minute at most) for the line that says the service listens.</summary>
    public Task<Uri> ListeningAsync() => _listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

    /// <summary>
    /// Waits (a minute at most) until a line the program wrote matches: standard output and standard error
    /// are read apart, so a line is not yet in <see cref="Lines"/> just because a later one of the other stream is.
    /// </summary>
    public async Task<bool> SaidAsync(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            lock (_lines)
                if (_lines.Exists(l => match(l)))
                    return true;
            if (DateTime.UtcNow > deadline)
                return false;
            await Task.Delay(20);
        }
    }

    public async Task<int> ExitCodeAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return _process.ExitCode;
    }

    private void Pump(StreamReader reader) => _ = Task.Run(async () =>
    {
        string? line;
        while ((line = await reader.ReadLineAsync()) is not null)
        {
            lock (_lines)
                _lines.Add(line);
            int at = line.IndexOf("Backend service listening on ", StringComparison.Ordinal);
            if (at >= 0)
            {
                string rest = line[(at + "Backend service listening on ".Length)..];
                _listening.TrySetResult(new Uri(rest[..rest.IndexOf(' ')].TrimEnd('"', ',')));
            }
        }
    });

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
