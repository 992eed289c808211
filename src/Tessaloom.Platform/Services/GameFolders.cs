using System;
using System.Collections.Generic;
using System.IO;

namespace Loom
{
    /// <summary>
    /// The game's folders by kind, as the desktop's XDG folders sort them: the player's data
    /// ($XDG_DATA_HOME/tessaloom: preferences, device id, the embedded backend's database, the event log,
    /// the reminder plan), caches that can be made again ($XDG_CACHE_HOME/tessaloom: the picture atlas,
    /// the remembered fonts) and logs ($XDG_STATE_HOME/tessaloom). `--data-dir DIR` puts all three in DIR
    /// (portable installs, tests). Elsewhere than Linux they are one folder, the platform's own.
    /// </summary>
    public sealed class GameFolders
    {
        public readonly string Data;
        public readonly string Cache;
        public readonly string State;
        /// <summary>True when everything is in one folder (--data-dir, or a platform without the XDG folders).</summary>
        public bool OneFolder => Data == Cache && Data == State;

        public GameFolders(string data, string cache, string state)
        {
            Data = Path.GetFullPath(data);
            Cache = Path.GetFullPath(cache);
            State = Path.GetFullPath(state);
        }

        /// <summary>Everything in one folder, as `--data-dir DIR` asks.</summary>
        public static GameFolders InOne(string folder) => new GameFolders(folder, folder, folder);

        /// <summary>The folders of `--data-dir DIR` when it is given, else the user's folders by kind.</summary>
        public static GameFolders Choose(string dataDir, Func<string, string> environment = null) =>
            dataDir != null ? InOne(dataDir) : Default(environment);

        /// <summary>The user's folders: $XDG_DATA_HOME, $XDG_CACHE_HOME and $XDG_STATE_HOME (each only when absolute: a relative one is ignored) or their defaults under the home folder.</summary>
        public static GameFolders Default(Func<string, string> environment = null)
        {
            environment ??= Environment.GetEnvironmentVariable;
            if (OperatingSystem.IsWindows())
                return InOne(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tessaloom"));
            if (OperatingSystem.IsMacOS())
                return InOne(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Tessaloom"));
            string home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string Base(string variable, params string[] fallback)
            {
                var v = environment(variable);
                if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return Path.Combine(v, DataFolder.AppFolderName);
                var parts = new List<string> { home };
                parts.AddRange(fallback);
                parts.Add(DataFolder.AppFolderName);
                return Path.Combine(parts.ToArray());
            }
            return new GameFolders(Base("XDG_DATA_HOME", ".local", "share"), Base("XDG_CACHE_HOME", ".cache"), Base("XDG_STATE_HOME", ".local", "state"));
        }

        /// <summary>
        /// Moves the files an older version kept in the data folder to the folders of their kind, once: a file
        /// moves only when its new place is free, so it never overwrites a newer one. Returns one log line per
        /// file moved (or that could not be moved). Nothing happens when everything is in one folder.
        /// </summary>
        public List<string> MoveOlderLayout(IEnumerable<string> cacheFiles, IEnumerable<string> stateFiles)
        {
            var lines = new List<string>();
            if (OneFolder || !Directory.Exists(Data)) return lines;
            void Move(IEnumerable<string> names, string to, string kind)
            {
                foreach (var name in names)
                {
                    string from = Path.Combine(Data, name), dest = Path.Combine(to, name);
                    // a link is not the game's file: it is left where it is
                    if (!File.Exists(from) || AtomicFile.IsLink(from) || File.Exists(dest) || Directory.Exists(dest)) continue;
                    if (DataFolder.Usable(to) is string why)
                    {
                        lines.Add("Folders: could not move " + name + " of the older layout from " + Data + ": the " + kind + " folder " + to + " " + why);
                        continue;
                    }
                    try
                    {
                        File.Move(from, dest);
                        lines.Add("Folders: moved " + name + " of the older layout from " + Data + " to the " + kind + " folder " + to);
                    }
                    catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
                    {
                        lines.Add("Folders: could not move " + name + " of the older layout from " + Data + " to " + to + ": " + ex.Message);
                    }
                }
            }
            Move(cacheFiles, Cache, "cache");
            Move(stateFiles, State, "state");
            return lines;
        }

        /// <summary>For --help and the log: which file lives where.</summary>
        public string Describe() => OneFolder
            ? "everything in " + Data
            : "data in " + Data + ", caches in " + Cache + ", logs in " + State;
    }
}
