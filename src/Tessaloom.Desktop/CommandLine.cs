/*
 * Turns the game's argument list into one settings object, and supplies the help text and the
 * version. Parse walks the arguments once from left to right, handling a leading sub-command first
 * and the options after it, and reports bad input through Error instead of throwing. Fields can
 * already be filled when Error is set, so Error has to be looked at before the rest is used. Ad
 * options are only checked and collected during parsing; AdsSettingsFor applies them later, over
 * the settings loaded from the data folder.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Tessaloom.Platform.Services;

namespace Tessaloom.Desktop
{
    /// <summary>The game's command line, parsed without side effects so it can be tested.</summary>
    public sealed class CommandLine
    {
        /// <summary>
        /// The help text and the --window error message spell out 540x960 literally, so a change to
        /// these defaults has to be repeated there.
        /// </summary>
        public const int DefaultWidth = 540;
        public const int DefaultHeight = 960;
        public const int MinimumWidth = 180;
        public const int MinimumHeight = 240;

        /// <summary>
        /// Parsing goes on after --help, so Help and Error can both be set by one command line.
        /// </summary>
        public bool Help;
        public bool ShowVersion;
        /// <summary>--install-desktop-entry / --uninstall-desktop-entry: "install", "uninstall", or null for the game.</summary>
        public string DesktopEntry;
        /// <summary>Developer keys (O ends the game at once); never on by default.</summary>
        public bool DebugKeys;
        /// <summary>Every frame drawn in part is drawn whole too and the two pictures compared (logged); never on by default.</summary>
        public bool CheckFrames;
        /// <summary>
        /// Null when not given. A blank value is stored as well, but together with an Error.
        /// </summary>
        public string DataDir;
        /// <summary>
        /// Width and Height change only as a pair, and only to a size that SizeFits accepted.
        /// </summary>
        public int Width = DefaultWidth;
        public int Height = DefaultHeight;
        public bool Fullscreen;
        /// <summary>The window's size or fullscreen was asked for: the window of the last run is not restored.</summary>
        public bool WindowGiven;
        /// <summary>
        /// Null for no screenshot. When it is set and --frames is not given, Parse sets Frames to
        /// 120 so that the run has an end.
        /// </summary>
        public string ScreenshotPath;
        /// <summary>
        /// -1 means not given; an accepted value is at least 1.
        /// </summary>
        public int Frames = -1;
        /// <summary>
        /// Null unless a valid http or https address was given; holds the address as Uri writes it,
        /// which can differ in form from the text typed.
        /// </summary>
        public string BackendUrl;
        public bool Offline;
        public bool Mute;
        /// <summary>Every ad network reports no fill.</summary>
        public bool NoAds;
        /// <summary>The ads settings of the command line, in order, checked (applied over the data folder's ads.json).</summary>
        public readonly List<(string option, string value)> AdOptions = new List<(string, string)>();
        /// <summary>`reminders list|deliver|install|uninstall`: the sub-command, or null for the game.</summary>
        public string Reminders;
        /// <summary>`reminders deliver --at`: the local wall time to deliver as if it were now (for checking a plan).</summary>
        public DateTime? DeliverAt;
        /// <summary>`paint-atlas FILE`: paint the pictures into FILE (the build does, to ship them beside the executable).</summary>
        public string PaintAtlas;
        /// <summary>
        /// Null when the command line is good. The first problem found is kept: later ones are
        /// assigned with ??= and so do not replace it.
        /// </summary>
        public string Error;

        /// <summary>
        /// Builds the whole text, default folders included, again at each read.
        /// </summary>
        public static string Usage => UsageFor(Loom.GameFolders.Default());

        /// <summary>The help text, naming the default folders as they are on this machine.</summary>
        public static string UsageFor(Loom.GameFolders folders) =>
@"Tessaloom - a block puzzle game.

Usage: tessaloom [options]

  --help                 show this text and exit
  --version              print the version and exit
  --install-desktop-entry
                         add Tessaloom to the desktop's applications: a .desktop file
                         and the icon under $XDG_DATA_HOME (default ~/.local/share)
  --uninstall-desktop-entry
                         remove them again
  --data-dir DIR         keep every file of the game in DIR (a portable install, a
                         test); without it the files go by kind:
                         player data (prefs.json, device-id, player-handle,
                         events.jsonl, reminders.json, ads.json, the embedded
                         backend's database):
                           " + folders.Data + @"
                         caches (atlas.cache, fonts), made again when missing:
                           " + folders.Cache + @"
                         logs (tessaloom.log, reminders.log and their .1 copies):
                           " + folders.State + @"
                         ($XDG_DATA_HOME, $XDG_CACHE_HOME and $XDG_STATE_HOME move them;
                         one game runs per data folder: a second start says so)
  --window WxH           window size in pixels, e.g. 540x960 (default 540x960)
  --fullscreen           start in fullscreen (F11 toggles it while playing)
  --screenshot FILE      write a PNG of the window after --frames frames, then exit
  --frames N             run N frames, then exit cleanly (the game is stored as on closing)
  --backend URL          use a standalone backend service at URL instead of the embedded one
  --offline              use no backend at all (leaderboards and remote settings stay off)
  --mute                 start without sound output
  --debug-keys           developer keys: O ends the game at once
  --check-frames         draw every frame redrawn in part whole as well and log
                         whether the two pictures differ (slow; for checks)

Ads (three simulated networks draw their banners, interstitials and rewarded
videos in the window; defaults: every format fills after 0.5 s; the data
folder's ads.json holds the same settings, the command line wins):
  --no-ads               every network reports no fill: no ad ever shows and
                         the game goes on as without ads (no save-me offer)
  --ad-fill [NET.]FORMAT=RATE
                         share of requests that fill, 0 to 1 (NET: fb, admob,
                         video; FORMAT: banner, inter, reward), e.g. reward=0
  --ad-latency [NET=]SECONDS
                         how long a load takes (0 to 60), e.g. 2 or fb=3
  --ad-failure [NET.]FORMAT=MODE
                         never-loads, fails-after-loading, closes-without-reward
                         (rewarded videos only) or none
  --ad-video-seconds S   length of a rewarded video (default 15)
  --ad-close-after S     seconds before an interstitial can be closed (default 3)
Reminders (the game plans them in reminders.json in the data folder):
  reminders list         the planned reminders, one a line: local time, title, text
  reminders deliver      show the reminders that are due, each once, through the
                         desktop's notification service (the session bus)
    --at ""YYYY-MM-DD HH:MM""
                         deliver as if it were then (local time), to check a plan;
                         what it shows is taken off the plan as a real delivery is
  reminders install      add a systemd user timer that runs `reminders deliver`
                         every quarter of an hour, and after a start or a resume
                         for a run it missed (the units are printed)
  reminders uninstall    remove that timer
  (each takes --data-dir DIR)
The build:
  paint-atlas FILE       paint every picture into FILE, the atlas the game reads
                         at its start (the build ships it beside the executable)

Keys: Escape is the back key, F11 toggles fullscreen.";

        /// <summary>The version the build carries (the project's Version).</summary>
        public static string Version
        {
            get
            {
                // The informational version may carry build metadata after a plus sign:
                // "1.4.0+abc" gives "1.4.0". Without the attribute the answer is "0".
                var v = typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
                string text = v.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)v[0]).InformationalVersion : "0";
                int plus = text.IndexOf('+');
                return plus > 0 ? text.Substring(0, plus) : text;
            }
        }

        /// <summary>
        /// Expects the arguments without the program name, since a sub-command is looked for at
        /// index 0. When an option that takes a value is repeated, the last accepted value wins,
        /// except for the ad options, which are all kept in order.
        /// </summary>
        public static CommandLine Parse(IReadOnlyList<string> args)
        {
            var c = new CommandLine();
            // A scratch object that takes each ad option only to find out whether it is accepted.
            // It is dropped on return; AdOptions carries the accepted ones on.
            var adCheck = new AdsSettings();
            int start = 0;
            // Recognised only as the first argument. After an option, as in "--mute paint-atlas
            // f", the word ends up as an unknown option.
            if (args.Count > 0 && args[0] == "paint-atlas")
            {
                // Exactly one file name may follow, and one starting with a dash is refused, so
                // "paint-atlas --help" is an error and not a request for help.
                if (args.Count != 2 || args[1].StartsWith("-", StringComparison.Ordinal) || args[1].Trim().Length == 0) c.Error = "paint-atlas needs one file to write, and nothing else";
                else c.PaintAtlas = args[1];
                return c;
            }
            if (args.Count > 0 && args[0] == "reminders")
            {
                if (args.Count < 2 || args[1].StartsWith("-", StringComparison.Ordinal)) c.Error = "reminders needs a command: list, deliver, install or uninstall";
                else if (args[1] != "list" && args[1] != "deliver" && args[1] != "install" && args[1] != "uninstall") c.Error = "unknown reminders command '" + args[1] + "' (list, deliver, install or uninstall)";
                // Set even when the sub-command is missing or unknown, so the loop below still
                // holds the remaining arguments to the reminders rules, and a non-null value alone
                // does not mean a valid command.
                c.Reminders = args.Count > 1 ? args[1] : "";
                // For a bare "reminders" this lies past the end of the list, and the loop simply
                // does not run.
                start = 2;
            }
            // Next, declared inside the loop, moves i forward when it takes the following argument
            // as a value, so that value is not read again as an option.
            for (int i = start; i < args.Count; i++)
            {
                string a = args[i];
                // --opt=value says the same as --opt value
                string inline = null;
                // Splits at the first equals sign only, so "--ad-latency=fb=3" becomes the option
                // "--ad-latency" with the value "fb=3".
                int equals = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
                // An index above 2 demands at least one character of name after the dashes; "--=5"
                // stays whole and is reported as unknown.
                if (equals > 2) { inline = a.Substring(equals + 1); a = a.Substring(0, equals); }
                bool deliverAt = c.Reminders == "deliver" && a == "--at";
                // Refused options skip the switch, so their values come round as arguments of
                // their own and are refused too; ??= keeps the message about the option itself.
                if (c.Reminders != null && a != "--data-dir" && a != "--help" && a != "-h" && !deliverAt)
                {
                    c.Error ??= "reminders " + c.Reminders + " takes only --data-dir" + (c.Reminders == "deliver" ? " and --at" : "") + ", not '" + a + "'";
                    continue;
                }
                // Gives the current option's value, or null after recording an error, so the cases
                // below can just stop on null.
                string Next()
                {
                    if (inline != null)
                    {
                        string v = inline;
                        // Clearing it marks the value as used; whatever is still there after the
                        // switch belongs to an option that takes none.
                        inline = null;
                        if (v.Length == 0) c.Error ??= a + " needs a value";
                        return v.Length == 0 ? null : v;
                    }
                    // "--data-dir --mute" is a forgotten value, not a folder called "--mute"
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { c.Error ??= a + " needs a value"; return null; }
                    // Only a double dash counts as a forgotten value, so "--frames -5" gets here
                    // and is refused by the number check with a fitting message. A value that does
                    // start with two dashes can be given with an equals sign.
                    return args[++i];
                }
                switch (a)
                {
                    case "--at":
                        {
                            var v = Next();
                            if (v == null) break;
                            // The exact pattern refuses seconds and missing leading zeros. The
                            // parsed value has Kind Unspecified, so nothing in it marks it as
                            // local time.
                            if (DateTime.TryParseExact(v, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) c.DeliverAt = at;
                            else c.Error ??= "--at expects a local time as \"YYYY-MM-DD HH:MM\", got '" + v + "'";
                            break;
                        }
                    case "--help": case "-h": case "-?": c.Help = true; break;
                    case "--version": c.ShowVersion = true; break;
                    case "--install-desktop-entry":
                    case "--uninstall-desktop-entry":
                        {
                            string what = a == "--install-desktop-entry" ? "install" : "uninstall";
                            // Repeating the same option is harmless; only the opposite one is a
                            // conflict.
                            if (c.DesktopEntry != null && c.DesktopEntry != what) c.Error ??= "--install-desktop-entry and --uninstall-desktop-entry cannot be used together";
                            c.DesktopEntry = what;
                            break;
                        }
                    case "--debug-keys": c.DebugKeys = true; break;
                    case "--check-frames": c.CheckFrames = true; break;
                    case "--data-dir":
                        c.DataDir = Next();
                        // Next refuses an empty value only after an equals sign, so an empty or
                        // blank separate argument has to be caught here.
                        if (c.DataDir != null && c.DataDir.Trim().Length == 0) c.Error ??= "--data-dir needs a folder";
                        break;
                    case "--window":
                        {
                            var v = Next();
                            if (v == null) break;
                            // A refused size leaves the default window, not a 0 x 0 one.
                            c.WindowGiven = true;
                            if (TryParseSize(v, out int w, out int h)) (c.Width, c.Height) = (w, h);
                            else c.Error ??= "--window expects WIDTHxHEIGHT, e.g. 540x960, each at least " + MinimumWidth + "x" + MinimumHeight + " and at most 16384, got '" + v + "'";
                            break;
                        }
                    case "--fullscreen": c.Fullscreen = true; c.WindowGiven = true; break;
                    case "--screenshot": c.ScreenshotPath = Next(); break;
                    case "--frames":
                        {
                            var v = Next();
                            if (v == null) break;
                            // NumberStyles.None admits digits only: no sign, spaces or separators.
                            // Numbers too large for an int fail as well. The result goes straight
                            // into the field, so refused text leaves 0 there, not -1.
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out c.Frames) || c.Frames < 1)
                                c.Error ??= "--frames expects a positive whole number, got '" + v + "'";
                            break;
                        }
                    case "--backend":
                        {
                            var v = Next();
                            if (v == null) break;
                            // The scheme has to be checked as well, because text like
                            // "localhost:8080" parses as an absolute address whose scheme is
                            // "localhost".
                            if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                                c.Error ??= "--backend expects an http or https address, got '" + v + "'";
                            else c.BackendUrl = u.ToString();
                            break;
                        }
                    case "--offline": c.Offline = true; break;
                    case "--mute": c.Mute = true; break;
                    case "--no-ads": c.NoAds = true; break;
                    case "--ad-fill":
                    case "--ad-latency":
                    case "--ad-failure":
                    case "--ad-video-seconds":
                    case "--ad-close-after":
                        {
                            var v = Next();
                            if (v == null) break;
                            // A null answer means accepted. Only then is the pair kept, with the
                            // option name already separated from any inline value.
                            string problem = adCheck.Apply(a, v);
                            if (problem != null) c.Error ??= problem;
                            else c.AdOptions.Add((a, v));
                            break;
                        }
                    // Stray words land here too: "--mute 1" reports '1' as an unknown option.
                    default: c.Error ??= "unknown option '" + a + "' (see --help)"; inline = null; break;
                }
                // Catches a value given to a plain switch, such as "--mute=1".
                if (inline != null) c.Error ??= a + " takes no value";
            }
            // Done after the loop, so --screenshot and --frames may come in either order; the same
            // holds for the conflict check below.
            if (c.ScreenshotPath != null && c.Frames < 0) c.Frames = 120;
            if (c.Offline && c.BackendUrl != null) c.Error ??= "--offline and --backend cannot be used together";
            return c;
        }

        /// <summary>The ads settings of this run: the data folder's file, then the command line over it.</summary>
        public AdsSettings AdsSettingsFor(string dataFolder, Loom.Logger log)
        {
            var settings = AdsSettings.Load(dataFolder, log);
            // The answers of Apply are not looked at because Parse kept only options it had
            // accepted. They run in command-line order, after the file is loaded, so that they
            // override it.
            foreach (var (option, value) in AdOptions) settings.Apply(option, value);
            // Only ever switches ads off; without --no-ads the loaded setting stays.
            if (NoAds) settings.NoAds = true;
            return settings;
        }

        /// <summary>A window size the game opens: within the minimum and 16384 on each side.</summary>
        public static bool SizeFits(int w, int h) => w >= MinimumWidth && h >= MinimumHeight && w <= 16384 && h <= 16384;

        /// <summary>
        /// Takes digits, one x or X, and digits, without spaces or signs. On false, w and h may
        /// still hold what was parsed ("100x100" leaves 100 and 100), so they count only when the
        /// result is true.
        /// </summary>
        public static bool TryParseSize(string s, out int w, out int h)
        {
            w = h = 0;
            var parts = s.Split('x', 'X');
            if (parts.Length != 2) return false;
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
            return SizeFits(w, h);
        }
    }
}
