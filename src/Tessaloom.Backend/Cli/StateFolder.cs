using System;
using System.IO;

namespace Tessaloom.Backend.Cli;

/// <summary>
/// Where the standalone service keeps its database when none is named: the folder systemd made for
/// it ($STATE_DIRECTORY, from StateDirectory=), else the user's state folder
/// ($XDG_STATE_HOME/tessaloom-server, ~/.local/state/tessaloom-server when it is unset), and
/// /var/lib/tessaloom for root. Never the working directory, which depends on how it was started.
/// </summary>
public static class StateFolder
{
    public const string DatabaseFileName = "backend.db";

    /// <summary>The database name of older versions, made in the working directory.</summary>
    public const string OldDefaultDatabase = "tessaloom-backend.db";

    public const string RootFolder = "/var/lib/tessaloom";

    /// <summary>The folder, or null when nothing names one (no HOME either).</summary>
    public static string? Resolve(Func<string, string?> env, bool privileged)
    {
        // systemd passes one absolute path per StateDirectory= entry, separated by colons.
        string? systemd = env("STATE_DIRECTORY");
        if (!string.IsNullOrWhiteSpace(systemd))
        {
            string first = systemd.Split(':', StringSplitOptions.RemoveEmptyEntries)[0];
            if (Path.IsPathRooted(first))
                return first;
        }
        // The XDG rule: a relative value is invalid and is ignored.
        string? xdg = env("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "tessaloom-server");
        if (privileged)
            return RootFolder;
        string? home = env("HOME");
        return string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".local", "state", "tessaloom-server");
    }
}
