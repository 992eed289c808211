/*
 * Holds the knobs that decide how the simulated ad networks act: fill rate and failure for each
 * format, latency, video length and close delay. Load builds an instance from the JSON file,
 * collecting problems as text and leaving the matching defaults in place. Apply then changes that
 * same instance one option at a time, so it must run after Load for the command line to win. Both
 * paths end in the AdNetworkBehavior objects of one dictionary, where FormatKeys and FailureKeys
 * turn names into array indexes and enum values by position. Bad input is reported as text or a
 * log warning, while asking Network for an unknown key throws.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// The numbers are array indexes: they pick the slot in Fill and Failure, in the per-format
    /// counters of SimulatedAdNetwork and in FormatKeys. A new format must extend all of these in
    /// the same order.
    /// </summary>
    public enum AdFormat { Banner = 0, Interstitial = 1, RewardedVideo = 2 }

    /// <summary>How a simulated network misbehaves for one format.</summary>
    public enum AdFailure
    {
        /// <summary>
        /// Values are positions in FailureKeys and are cast straight from the index found there, so
        /// "fails-after-loading" at index 2 becomes FailsAfterLoading. Reordering one list without
        /// the other would silently change what a setting means.
        /// </summary>
        None = 0,
        /// <summary>Load requests are never answered: neither loaded nor failed.</summary>
        NeverLoads = 1,
        /// <summary>The ad loads, then fails when it is shown (a banner stays empty, a full-window ad closes at once).</summary>
        FailsAfterLoading = 2,
        /// <summary>A rewarded video stops by itself half-way and closes without the reward.</summary>
        ClosesWithoutReward = 3,
    }

    /// <summary>The behaviour of one simulated network: fill rate and failure per format, load latency.</summary>
    public sealed class AdNetworkBehavior
    {
        /// <summary>
        /// Seconds between a load request and its outcome. SimulatedAdNetwork.Load reads it per
        /// request, so a change affects later loads and not one already waiting.
        /// </summary>
        public float Latency = AdsSettings.DefaultLatency;
        /// <summary>
        /// Chance from 0 to 1 that a load fills, indexed by AdFormat. The load compares it with
        /// Random.NextDouble, which is at least 0 and below 1, so 1 always fills and 0 never does.
        /// </summary>
        public readonly float[] Fill = { 1f, 1f, 1f };
        /// <summary>
        /// Indexed by AdFormat like Fill. ClosesWithoutReward is accepted only in the RewardedVideo
        /// slot, a rule that both Apply and ReadNetworkMember enforce before writing here.
        /// </summary>
        public readonly AdFailure[] Failure = { AdFailure.None, AdFailure.None, AdFailure.None };

        public float FillOf(AdFormat f) => Fill[(int)f];
        public AdFailure FailureOf(AdFormat f) => Failure[(int)f];
    }

    /// <summary>
    /// What the simulated ad networks do in this run. Defaults: every format fills after a short latency.
    /// Read from "ads.json" in the data folder and then from the command line, which wins; "no ads" makes every
    /// network report no fill. Names: networks "fb", "admob", "video"; formats "banner", "inter", "reward";
    /// failures "none", "never-loads", "fails-after-loading", "closes-without-reward".
    /// </summary>
    public sealed class AdsSettings
    {
        public const string FileName = "ads.json";
        public const float DefaultLatency = 0.5f;
        public const float DefaultVideoSeconds = 15f;
        public const float DefaultCloseAfter = 3f;
        /// <summary>
        /// Limits shared by the command line and the file, both ends included. The lower limit of
        /// latency and of the close delay is 0, written at the places that check them.
        /// </summary>
        public const float MaxLatency = 60f, MinVideoSeconds = 1f, MaxVideoSeconds = 120f, MaxCloseAfter = 30f;

        /// <summary>
        /// These are the dictionary keys and must contain the Key of each network style, or Network
        /// throws. The order counts too: SimulatedAdNetwork starts its creative rotation at twice
        /// the index, so "fb" starts at 0, "admob" at 2 and "video" at 4.
        /// </summary>
        public static readonly string[] NetworkKeys = { "fb", "admob", "video" };
        /// <summary>
        /// Same order as AdFormat, since the index found here is cast to the enum: "inter" is 1,
        /// Interstitial.
        /// </summary>
        public static readonly string[] FormatKeys = { "banner", "inter", "reward" };
        public static readonly string[] FailureKeys = { "none", "never-loads", "fails-after-loading", "closes-without-reward" };

        /// <summary>Every network reports no fill for every request.</summary>
        public bool NoAds;
        /// <summary>Length of a rewarded video, in seconds.</summary>
        public float VideoSeconds = DefaultVideoSeconds;
        /// <summary>Seconds before an interstitial's close button works.</summary>
        public float CloseAfter = DefaultCloseAfter;
        /// <summary>
        /// Filled by the constructor with one entry per network key; later code only looks entries
        /// up and changes them in place. Lookup is ordinal, so "Admob" does not match "admob".
        /// </summary>
        readonly Dictionary<string, AdNetworkBehavior> networks = new Dictionary<string, AdNetworkBehavior>(StringComparer.Ordinal);

        public AdsSettings()
        {
            foreach (var k in NetworkKeys) networks[k] = new AdNetworkBehavior();
        }

        /// <summary>
        /// A wrong key here is a programming error and throws, whereas names typed by a user are
        /// checked with TryGetValue and come back as an error text.
        /// </summary>
        public AdNetworkBehavior Network(string key) =>
            networks.TryGetValue(key, out var n) ? n : throw new ArgumentException("no network named " + key);

        // ---- command line ---------------------------------------------------------------------------

        /// <summary>
        /// Applies one command-line setting: "--ad-fill [NET.]FORMAT=RATE", "--ad-latency [NET=]SECONDS",
        /// "--ad-failure [NET.]FORMAT=MODE", "--ad-video-seconds S", "--ad-close-after S". Returns the error, or null.
        /// </summary>
        public string Apply(string option, string value)
        {
            // A missing value becomes an empty text, which the split and number checks below
            // reject with their usual message.
            value = value?.Trim() ?? "";
            switch (option)
            {
                case "--ad-fill":
                    {
                        if (!SplitAssignment(value, out var target, out var v)) return option + " expects [NETWORK.]FORMAT=RATE, e.g. reward=0 or admob.inter=0.5, got '" + value + "'";
                        if (!TryTarget(target, out var nets, out var format, true)) return option + ": " + TargetError(target, true);
                        // Target and rate are both checked before the loop writes anything, so a
                        // rejected option leaves all networks as they were.
                        if (!TryNumber(v, 0f, 1f, out float rate)) return option + ": the rate must be a number from 0 to 1, got '" + v + "'";
                        foreach (var n in nets) n.Fill[(int)format] = rate;
                        return null;
                    }
                case "--ad-latency":
                    {
                        string target = null, v = value;
                        // The result of the split can be ignored because a malformed value fails
                        // the number check further down: "=3" leaves v null and "admob=" leaves it
                        // empty. A plain "2" skips the split and keeps target null, meaning every
                        // network.
                        if (value.Contains('=')) SplitAssignment(value, out target, out v);
                        var nets = new List<AdNetworkBehavior>();
                        if (target == null) nets.AddRange(networks.Values);
                        else if (networks.TryGetValue(target, out var one)) nets.Add(one);
                        else return option + ": unknown network '" + target + "' (fb, admob or video)";
                        if (!TryNumber(v, 0f, MaxLatency, out float seconds)) return option + ": the latency must be a number of seconds from 0 to " + MaxLatency + ", got '" + v + "'";
                        foreach (var n in nets) n.Latency = seconds;
                        return null;
                    }
                case "--ad-failure":
                    {
                        if (!SplitAssignment(value, out var target, out var v)) return option + " expects [NETWORK.]FORMAT=MODE, e.g. video.reward=fails-after-loading, got '" + value + "'";
                        if (!TryTarget(target, out var nets, out var format, true)) return option + ": " + TargetError(target, true);
                        int mode = Array.IndexOf(FailureKeys, v);
                        if (mode < 0) return option + ": the failure must be one of " + string.Join(", ", FailureKeys) + ", got '" + v + "'";
                        // Only a rewarded video can be cut off before its reward, so
                        // "reward=closes-without-reward" passes and "banner=closes-without-reward"
                        // is refused before any network is changed.
                        if ((AdFailure)mode == AdFailure.ClosesWithoutReward && format != AdFormat.RewardedVideo) return option + ": closes-without-reward is a failure of rewarded videos only";
                        foreach (var n in nets) n.Failure[(int)format] = (AdFailure)mode;
                        return null;
                    }
                case "--ad-video-seconds":
                    // The field itself is the out argument, and TryNumber stores 0 in it on
                    // failure. The default is therefore put back before the error returns, or a
                    // bad value would leave a video of zero length.
                    if (!TryNumber(value, MinVideoSeconds, MaxVideoSeconds, out VideoSeconds)) { VideoSeconds = DefaultVideoSeconds; return option + " expects seconds from " + MinVideoSeconds + " to " + MaxVideoSeconds + ", got '" + value + "'"; }
                    return null;
                case "--ad-close-after":
                    // Same pattern as the video length: a failed parse has already overwritten the
                    // field with 0, so the default has to be restored. Here 0 is also a valid
                    // input.
                    if (!TryNumber(value, 0f, MaxCloseAfter, out CloseAfter)) { CloseAfter = DefaultCloseAfter; return option + " expects seconds from 0 to " + MaxCloseAfter + ", got '" + value + "'"; }
                    return null;
                default:
                    return "unknown ads option '" + option + "'";
            }
        }

        /// <summary>The options <see cref="Apply"/> takes, each with a value.</summary>
        public static readonly string[] Options = { "--ad-fill", "--ad-latency", "--ad-failure", "--ad-video-seconds", "--ad-close-after" };

        /// <summary>
        /// Cuts at the first equals sign and trims both sides. "admob.inter = 0.5" gives
        /// "admob.inter" and "0.5". With no sign, or with nothing before it, both sides are null;
        /// an empty right side also returns false, though left is then set.
        /// </summary>
        static bool SplitAssignment(string s, out string left, out string right)
        {
            int eq = s.IndexOf('=');
            left = eq > 0 ? s.Substring(0, eq).Trim() : null;
            right = eq > 0 ? s.Substring(eq + 1).Trim() : null;
            return eq > 0 && right.Length > 0;
        }

        /// <summary>"reward" (every network) or "video.reward" (one).</summary>
        bool TryTarget(string target, out List<AdNetworkBehavior> nets, out AdFormat format, bool allowAll)
        {
            nets = new List<AdNetworkBehavior>();
            format = AdFormat.Banner;
            // Without a dot the whole target is the format and net stays null, which selects every
            // network. "video.reward" splits into net "video" and format "reward"; ".reward" gives
            // an empty net, which is not a known network and fails.
            string net = null, fmt = target;
            int dot = target.IndexOf('.');
            if (dot >= 0) { net = target.Substring(0, dot); fmt = target.Substring(dot + 1); }
            int f = Array.IndexOf(FormatKeys, fmt);
            // The format is checked first because the caller uses it as an array index; on failure
            // the out values are only placeholders and the caller must return its error.
            if (f < 0) return false;
            format = (AdFormat)f;
            if (net == null) { if (!allowAll) return false; nets.AddRange(networks.Values); return true; }
            if (!networks.TryGetValue(net, out var one)) return false;
            nets.Add(one);
            return true;
        }

        static string TargetError(string target, bool allowAll) =>
            "'" + target + "' is not " + (allowAll ? "[NETWORK.]FORMAT" : "NETWORK.FORMAT") + " (networks fb, admob, video; formats banner, inter, reward)";

        static bool TryNumber(string s, float min, float max, out float value)
        {
            // The invariant culture makes "0.5" parse alike on every machine. The range test also
            // throws out infinities, as each caller passes finite limits. A null or empty text
            // simply fails to parse.
            if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && !float.IsNaN(value) && value >= min && value <= max) return true;
            value = 0;
            return false;
        }

        // ---- settings file ---------------------------------------------------------------------------

        /// <summary>
        /// Reads "ads.json" of a data folder when there is one. A file that does not read, or a value that does
        /// not fit, is reported with one warning and left out; the rest of the file still counts.
        /// </summary>
        public static AdsSettings Load(string dataFolder, Logger log)
        {
            var settings = new AdsSettings();
            // No folder or no file is a normal case: the defaults are returned without a warning.
            if (string.IsNullOrEmpty(dataFolder)) return settings;
            string path = Path.Combine(dataFolder, FileName);
            if (!File.Exists(path)) return settings;
            var problems = new List<string>();
            try
            {
                // Text that is not valid JSON, or is nested deeper than 8 levels, throws
                // JsonException here, before any setting has been touched.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
                settings.ReadFile(doc.RootElement, problems);
            }
            catch (Exception ex) when (ex is JsonException || ex is IOException || ex is UnauthorizedAccessException)
            {
                log?.Warning("Ads: " + path + " cannot be read (" + ex.Message + "); the ad networks keep their defaults");
                // A new instance guarantees plain defaults, whatever the first one had taken in
                // before the exception.
                return new AdsSettings();
            }
            // All rejected values are joined into one warning, and the accepted ones stay in the
            // returned settings.
            if (problems.Count > 0) log?.Warning("Ads: " + path + ": " + string.Join("; ", problems) + " (left out)");
            return settings;
        }

        void ReadFile(JsonElement root, List<string> problems)
        {
            if (root.ValueKind != JsonValueKind.Object) { problems.Add("the file is not a JSON object"); return; }
            // settings for every network first, so a network's own section wins wherever it stands in the file
            foreach (var p in root.EnumerateObject()) if (p.Name != "networks") ReadTopLevel(p, problems);
            foreach (var p in root.EnumerateObject()) if (p.Name == "networks") ReadTopLevel(p, problems);
        }

        void ReadTopLevel(JsonProperty p, List<string> problems)
        {
            {
                switch (p.Name)
                {
                    case "noAds":
                        // The kind is tested first because GetBoolean throws on anything but true
                        // or false, and that exception is not among those Load catches.
                        if (p.Value.ValueKind == JsonValueKind.True || p.Value.ValueKind == JsonValueKind.False) NoAds = p.Value.GetBoolean();
                        else problems.Add("noAds must be true or false");
                        break;
                    case "videoSeconds": ReadNumber(p, MinVideoSeconds, MaxVideoSeconds, ref VideoSeconds, problems); break;
                    case "closeAfter": ReadNumber(p, 0f, MaxCloseAfter, ref CloseAfter, problems); break;
                    case "latency":
                    case "fill":
                    case "failure":
                        {
                            // A top-level value goes to every network, so {"fill": {"reward": 0}}
                            // sets slot 2 to 0 in all three. Each pass would find the same
                            // problems, so only the first reports into the real list and the
                            // others into a throwaway one.
                            int i = 0;
                            foreach (var n in networks.Values) ReadNetworkMember(p, n, "", i++ == 0 ? problems : new List<string>());
                        }
                        break;
                    case "networks":
                        if (p.Value.ValueKind != JsonValueKind.Object) { problems.Add("networks must be an object"); break; }
                        foreach (var net in p.Value.EnumerateObject())
                        {
                            // An unknown or malformed section is skipped with a note, and the loop
                            // goes on to the next network.
                            if (!networks.TryGetValue(net.Name, out var behavior)) { problems.Add("unknown network '" + net.Name + "'"); continue; }
                            if (net.Value.ValueKind != JsonValueKind.Object) { problems.Add("networks." + net.Name + " must be an object"); continue; }
                            foreach (var m in net.Value.EnumerateObject()) ReadNetworkMember(m, behavior, "networks." + net.Name + ".", problems);
                        }
                        break;
                    default: problems.Add("unknown setting '" + p.Name + "'"); break;
                }
            }
        }

        /// <summary>
        /// Reads one member into one network, for both top-level values and network sections. The
        /// prefix only shapes the messages: empty at the top, "networks.admob." inside a section.
        /// </summary>
        static void ReadNetworkMember(JsonProperty p, AdNetworkBehavior n, string prefix, List<string> problems)
        {
            switch (p.Name)
            {
                case "latency": ReadNumber(p, 0f, MaxLatency, ref n.Latency, problems, prefix); break;
                case "fill":
                case "failure":
                    // Fill and failure must name their formats: {"banner": 0.5} works, a bare 0.5
                    // does not. Formats left out keep their present value.
                    if (p.Value.ValueKind != JsonValueKind.Object) { problems.Add(prefix + p.Name + " must be an object of formats"); break; }
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        int format = Array.IndexOf(FormatKeys, f.Name);
                        if (format < 0) { problems.Add("unknown format '" + prefix + p.Name + "." + f.Name + "'"); continue; }
                        if (p.Name == "fill")
                        {
                            float rate = n.Fill[format];
                            if (ReadNumber(f, 0f, 1f, ref rate, problems, prefix + "fill.")) n.Fill[format] = rate;
                        }
                        else
                        {
                            // GetString throws on numbers and objects, so other kinds map to -1
                            // and share the message for an unknown name.
                            int mode = f.Value.ValueKind == JsonValueKind.String ? Array.IndexOf(FailureKeys, f.Value.GetString()) : -1;
                            if (mode < 0 || ((AdFailure)mode == AdFailure.ClosesWithoutReward && format != (int)AdFormat.RewardedVideo))
                                problems.Add(prefix + "failure." + f.Name + " must be one of " + string.Join(", ", FailureKeys) + " (closes-without-reward for reward only)");
                            else n.Failure[format] = (AdFailure)mode;
                        }
                    }
                    break;
                default: problems.Add("unknown setting '" + prefix + p.Name + "'"); break;
            }
        }

        /// <summary>
        /// Writes the target only on success, so a rejected value leaves the earlier one in place;
        /// TryNumber differs by storing 0. The range is checked on the double, before it is
        /// narrowed to float.
        /// </summary>
        static bool ReadNumber(JsonProperty p, float min, float max, ref float into, List<string> problems, string prefix = "")
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d) && d >= min && d <= max)
            {
                into = (float)d;
                return true;
            }
            problems.Add(prefix + p.Name + " must be a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
            return false;
        }
    }
}
