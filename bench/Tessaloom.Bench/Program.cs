/*
 * Entry point of the bench tool: the first argument picks a command from a table, and the rest go
 * to that command's method. The number it returns becomes the process's exit code.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Tessaloom.Bench
{
    /// <summary>Measurements of the game that tests must not time: start-up, frame cost, allocations.</summary>
    public static class Program
    {
        /// <summary>
        /// The key is the word typed on the command line, help is the text listed for it, and run
        /// receives the arguments after the name. A new entry here is enough to make a command both
        /// callable and listed.
        /// </summary>
        static readonly Dictionary<string, (string help, Func<string[], int> run)> Commands = new Dictionary<string, (string, Func<string[], int>)>
        {
            ["startup"] = ("process start to the first drawn frame: the game beside a bare window (needs a display)", StartupBench.Run),
            ["desktop"] = ("the game beside a bare window: start-up wall and CPU, idle CPU, peak memory (needs a display and xdotool; --help)", DesktopBench.Run),
            ["bare-window"] = ("(used by startup and desktop) a bare raylib window: one frame [--screenshot FILE], or [--idle] until stopped", StartupBench.BareWindow),
            ["hold-window"] = ("(used by the crash check) a window that stays open until stopped", StartupBench.HoldWindow),
            ["frame"] = ("update + draw CPU per frame and allocations per frame for a 500-node screen, headless and in a window", FrameBench.Run),
            ["clear"] = ("update + draw per frame through a six-line clear with all its bursts, headless and in a window", GameBench.Clear),
            ["ads"] = ("update + draw and bytes allocated per frame with no ad, a banner, an interstitial and a rewarded video on the game screen", AdsBench.Run),
            ["pools"] = ("pools [GAMES]: a bot plays whole games; cells and particle emitters made per game", GameBench.Pools),
            ["leaderboard"] = ("the leaderboard screen's first opening and its scrolling, against a real service with 300 players", LeaderboardBench.Run),
            ["png-check"] = ("png-check FILE WIDTH HEIGHT: the picture has that size and is not blank", PngCheck.Run),
        };

        public static int Main(string[] args)
        {
            // The length test must come first, since args[0] does not exist on an empty command
            // line.
            if (args.Length == 0 || !Commands.TryGetValue(args[0], out var cmd))
            {
                Console.WriteLine("tessaloom-bench COMMAND [options]\n");
                // The longest names have 11 characters, so a width of 12 keeps a space before the
                // help text.
                foreach (var kv in Commands) Console.WriteLine("  " + kv.Key.PadRight(12) + kv.Value.help);
                // Asking for the list with no arguments is a success; an unknown command returns
                // 2, so scripts notice it.
                return args.Length == 0 ? 0 : 2;
            }
            return cmd.run(args.Skip(1).ToArray());
        }
    }
}
