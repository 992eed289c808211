using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// The CPU time of processes this bench started outside .NET (PostgreSQL with its backends, a
/// redis-server), read from /proc: a process found by a word of its command line, and its children.
/// Backends that exited meanwhile are not counted; the service's pooled connections do not exit.
/// </summary>
internal sealed class ProcessTreeCpu
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux
    private readonly string _commandLineWord;

    public ProcessTreeCpu(string commandLineWord) => _commandLineWord = commandLineWord;

    /// <summary>The CPU time of the processes now; zero where /proc cannot be read.</summary>
    public TimeSpan Read() => Scan().Ticks;

    /// <summary>The processes now: the ones found by the word and their children.</summary>
    public List<int> Pids() => Scan().Pids;

    private (TimeSpan Ticks, List<int> Pids) Scan()
    {
        if (!Directory.Exists("/proc"))
            return (TimeSpan.Zero, new List<int>());
        var parent = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        var roots = new HashSet<int>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // pid (comm) state ppid ... utime(14) stime(15): the name may hold spaces, so count from its ')'.
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parent[pid] = int.Parse(f[1], CultureInfo.InvariantCulture);
                ticks[pid] = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ').Contains(_commandLineWord, StringComparison.Ordinal))
                    roots.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // The process ended while it was read.
            }
        }
        long total = 0;
        var pids = new List<int>();
        foreach (var (pid, t) in ticks)
        {
            if (roots.Contains(pid) || parent.TryGetValue(pid, out int pp) && roots.Contains(pp))
            {
                total += t;
                pids.Add(pid);
            }
        }
        return (TimeSpan.FromSeconds(total / TicksPerSecond), pids);
    }
}
