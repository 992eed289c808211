using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>A target of the load: its load-mode option and address, and the CPU meters read around its posting slices.</summary>
internal sealed record LoadTarget(string Name, string Option, string Address, IReadOnlyList<(string Name, Func<TimeSpan> Read)> Meters);

/// <summary>What one run of the load process gave: its figures, and for each target the CPU each meter counted while it was posted to.</summary>
internal sealed record LoadRun(LoadResult Result, Dictionary<string, Dictionary<string, TimeSpan>> PostCpu, Dictionary<string, TimeSpan> PostWall);

/// <summary>
/// Starts this program in load mode against the targets and waits for its figures. Each target's
/// meters are read at the load process's phase marks, for the CPU cost of a post on each side.
/// </summary>
internal static class LoadProcess
{
    /// <param name="cpus">When given, the load process runs on these cores only (taskset's list).</param>
    public static async Task<LoadRun?> RunAsync(Settings s, IReadOnlyList<LoadTarget> targets, Report report, string? cpus = null)
    {
        var psi = new ProcessStartInfo(cpus is null ? Environment.ProcessPath! : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cpus);
            psi.ArgumentList.Add(Environment.ProcessPath!);
        }
        // Under "dotnet tessaloom-backend-bench.dll" the process is the host, and the program its argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        psi.ArgumentList.Add("load");
        foreach (LoadTarget t in targets)
        {
            psi.ArgumentList.Add(t.Option);
            psi.ArgumentList.Add(t.Address);
        }
        foreach (string a in new[]
                 {
                     "--clients", s.Clients.ToString(CultureInfo.InvariantCulture),
                     "--seconds", s.Seconds.ToString(CultureInfo.InvariantCulture),
                     "--max-posts", s.MaxPosts.ToString(CultureInfo.InvariantCulture),
                     "--samples", s.Samples.ToString(CultureInfo.InvariantCulture),
                     "--starts", string.Join(",", s.Starts),
                 })
            psi.ArgumentList.Add(a);
        if (s.WarmUp > 0)
        {
            psi.ArgumentList.Add("--warm-up");
            psi.ArgumentList.Add(s.WarmUp.ToString(CultureInfo.InvariantCulture));
        }
        // The load process is a small client: workstation GC keeps it from taking a heap per core.
        psi.Environment["DOTNET_gcServer"] = "0";

        using Process load = Process.Start(psi)!;
        Console.WriteLine($"Load process {load.Id} drives {string.Join(" and ", targets.Select(t => $"{t.Name} at {t.Address}"))}");
        var begun = new Dictionary<string, (TimeSpan[] Cpu, long Ticks)>();
        var cpu = targets.ToDictionary(t => t.Name, t => t.Meters.ToDictionary(m => m.Name, _ => TimeSpan.Zero));
        var wall = targets.ToDictionary(t => t.Name, _ => TimeSpan.Zero);
        Task<string> stdout = load.StandardOutput.ReadToEndAsync();
        Task stderr = Task.Run(async () =>
        {
            string? line;
            while ((line = await load.StandardError.ReadLineAsync()) is not null)
            {
                string[] mark = line.StartsWith('@') ? line[1..].Split(' ') : Array.Empty<string>();
                LoadTarget? target = mark.Length == 3 ? targets.FirstOrDefault(t => t.Name == mark[2]) : null;
                if (target is not null)
                {
                    TimeSpan[] now = target.Meters.Select(m => m.Read()).ToArray();
                    if (mark[0] == "begin")
                    {
                        begun[target.Name] = (now, Stopwatch.GetTimestamp());
                    }
                    else if (begun.TryGetValue(target.Name, out var was))
                    {
                        for (int i = 0; i < now.Length; i++)
                            cpu[target.Name][target.Meters[i].Name] += now[i] - was.Cpu[i];
                        wall[target.Name] += Stopwatch.GetElapsedTime(was.Ticks);
                    }
                }
                else
                {
                    Console.WriteLine("  " + line);
                }
            }
        });
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(30));
        try
        {
            await load.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            load.Kill();
            report.Fail("The load process did not finish in 30 minutes.");
            return null;
        }
        string json = await stdout;
        await stderr;
        if (load.ExitCode != 0)
        {
            report.Fail($"The load process failed with exit code {load.ExitCode}.");
            return null;
        }
        return new LoadRun(JsonSerializer.Deserialize<LoadResult>(json)!, cpu, wall);
    }
}
