/*
 * Checks how CommandLine.Parse turns arguments into settings, and that bad input comes back as a
 * message in Error rather than as an exception. Most tests are tables of arguments with a fragment
 * of the expected message, where null means that Error must be null too; looking for a fragment
 * leaves the wording around it free. The sub-commands reminders and paint-atlas have tables of
 * their own. One test goes further, to AdsSettingsFor, which combines the ad options with a
 * settings file in the data folder.
 */
using Tessaloom.Desktop;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Desktop
{
    public class CommandLineTests
    {
        [Fact]
        public void DefaultsAreAPortraitWindowWithTheEmbeddedBackend()
        {
            var c = CommandLine.Parse(new string[0]);
            Assert.Null(c.Error);
            Assert.Equal((540, 960), (c.Width, c.Height));
            Assert.Null(c.DataDir);
            Assert.Null(c.BackendUrl);
            Assert.False(c.Offline);
            // -1 stands for no frame count given. It cannot be confused with a real count, since
            // the table below has 0 and -4 refused.
            Assert.Equal(-1, c.Frames);
        }

        /// <summary>
        /// A refused window size leaves the default 540 by 960 in place, so the size is checked in
        /// the error rows too. An argument that begins with dashes is not taken as a value, which
        /// is why "--data-dir --mute" reports a missing one. For the equals form the message names
        /// only the part before the sign, and an empty value counts as missing. A flag such as
        /// --mute refuses a value in either form: after an equals sign it is named as such, and as
        /// a separate word it is an unknown option.
        /// </summary>
        [Theory]
        [InlineData(new[] { "--window", "720x1280" }, 720, 1280, null)]
        [InlineData(new[] { "--window", "720X1280" }, 720, 1280, null)]
        [InlineData(new[] { "--window", "10x10" }, 540, 960, "--window")]
        [InlineData(new[] { "--window", "wide" }, 540, 960, "--window")]
        [InlineData(new[] { "--window" }, 540, 960, "needs a value")]
        [InlineData(new[] { "--frames", "0" }, 540, 960, "--frames")]
        [InlineData(new[] { "--frames", "-4" }, 540, 960, "--frames")]
        [InlineData(new[] { "--backend", "ftp://x" }, 540, 960, "--backend")]
        [InlineData(new[] { "--backend", "http://127.0.0.1:5080", "--offline" }, 540, 960, "cannot be used together")]
        [InlineData(new[] { "--colour", "red" }, 540, 960, "unknown option")]
        [InlineData(new[] { "--data-dir", " " }, 540, 960, "--data-dir")]
        [InlineData(new[] { "--data-dir", "--mute" }, 540, 960, "--data-dir needs a value")]
        [InlineData(new[] { "--bd", "game.db" }, 540, 960, "unknown option '--bd'")]
        [InlineData(new[] { "--screenshot" }, 540, 960, "--screenshot needs a value")]
        [InlineData(new[] { "--mute", "extra" }, 540, 960, "unknown option 'extra'")]
        [InlineData(new[] { "--install-desktop-entry", "--uninstall-desktop-entry" }, 540, 960, "cannot be used together")]
        [InlineData(new[] { "--window=720x1280" }, 720, 1280, null)]
        [InlineData(new[] { "--window=" }, 540, 960, "--window needs a value")]
        [InlineData(new[] { "--window=wide" }, 540, 960, "got 'wide'")]
        [InlineData(new[] { "--mute=yes" }, 540, 960, "--mute takes no value")]
        [InlineData(new[] { "--colour=red" }, 540, 960, "unknown option '--colour'")]
        public void OptionsAreCheckedWithAClearError(string[] args, int w, int h, string error)
        {
            var c = CommandLine.Parse(args);
            Assert.Equal((w, h), (c.Width, c.Height));
            if (error == null) Assert.Null(c.Error);
            else Assert.Contains(error, c.Error);
        }

        [Fact]
        public void AScreenshotWithoutAFrameCountWaitsTwoSeconds()
        {
            var c = CommandLine.Parse(new[] { "--screenshot", "out.png" });
            Assert.Equal("out.png", c.ScreenshotPath);
            // 120 frames are two seconds at 60 frames a second.
            Assert.Equal(120, c.Frames);
            // The count comes before --screenshot here, so the screenshot's default of 120 must
            // not overwrite a count that was already given.
            var d = CommandLine.Parse(new[] { "--frames", "300", "--screenshot", "s.png", "--data-dir", "/tmp/x", "--backend", "https://example.test:8443/" });
            Assert.Null(d.Error);
            Assert.Equal(300, d.Frames);
            Assert.Equal("/tmp/x", d.DataDir);
            Assert.Equal("https://example.test:8443/", d.BackendUrl);
        }

        [Fact]
        public void AValueMayFollowItsOptionAfterAnEqualsSign()
        {
            // Only the first equals sign separates option and value, so --ad-fill keeps
            // "admob.inter=0.25" with its own sign intact.
            var c = CommandLine.Parse(new[] { "--data-dir=/tmp/x", "--backend=https://example.test:8443/", "--ad-fill=admob.inter=0.25", "--frames=300" });
            Assert.Null(c.Error);
            Assert.Equal("/tmp/x", c.DataDir);
            Assert.Equal("https://example.test:8443/", c.BackendUrl);
            Assert.Equal(300, c.Frames);
            // Ad options are kept as pairs of option and raw text; AdsSettingsFor applies them
            // later.
            Assert.Equal(new[] { ("--ad-fill", "admob.inter=0.25") }, c.AdOptions);
            // The equals form has to work after a sub-command as well.
            Assert.Null(CommandLine.Parse(new[] { "reminders", "deliver", "--data-dir=/tmp/x" }).Error);
        }

        [Fact]
        public void HelpNamesEveryOptionAndTheDefaultDataFolder()
        {
            Assert.True(CommandLine.Parse(new[] { "--help" }).Help);
            // The names are written out by hand, so a new option is checked here only once it is
            // added to this list.
            foreach (var o in new[] { "--help", "--version", "--data-dir", "--window", "--screenshot", "--frames", "--backend", "--offline", "--mute", "--debug-keys",
                "--check-frames", "--no-ads", "--ad-fill", "--ad-latency", "--ad-failure", "--ad-video-seconds", "--ad-close-after" })
                Assert.Contains(o, CommandLine.Usage);
            // UsageFor takes the folders as an argument, so the text can be checked with made-up
            // paths, while Usage has to show the default folder of the machine it runs on.
            Assert.Contains("/home/ada/.local/share/tessaloom", CommandLine.UsageFor(Loom.GameFolders.InOne("/home/ada/.local/share/tessaloom")));
            Assert.Contains(Loom.DataFolder.Default(), CommandLine.Usage);
            // where each kind of file lives, by the XDG folders of this machine
            var help = CommandLine.UsageFor(new Loom.GameFolders("/home/ada/.local/share/tessaloom", "/home/ada/.cache/tessaloom", "/home/ada/.local/state/tessaloom"));
            // The three folders differ, so help that showed one of them for every kind of file
            // would miss the others.
            foreach (var part in new[] { "prefs.json", "/home/ada/.local/share/tessaloom", "atlas.cache", "/home/ada/.cache/tessaloom", "tessaloom.log", "/home/ada/.local/state/tessaloom", "reminders list", "--at" })
                Assert.Contains(part, help);
        }

        /// <summary>
        /// The target is a format, with or without a network before it: "reward=0" is enough, while
        /// "native" and "acme.banner" are refused. Rates include both ends, 0 and 1. NaN has its
        /// own row because it parses as a number, yet every comparison with a bound is false. A
        /// lone number is no valid fill, but --ad-latency reads it as a latency, so 61 fails for
        /// its range and not for its form.
        /// </summary>
        [Theory]
        [InlineData(new[] { "--ad-fill", "reward=0" }, null)]
        [InlineData(new[] { "--ad-fill", "admob.inter=0.25", "--ad-latency", "fb=3", "--ad-failure", "video.reward=closes-without-reward" }, null)]
        [InlineData(new[] { "--ad-fill", "reward=1.5" }, "--ad-fill: the rate must be a number from 0 to 1")]
        [InlineData(new[] { "--ad-fill", "reward=-0.1" }, "--ad-fill: the rate must be a number from 0 to 1")]
        [InlineData(new[] { "--ad-fill", "reward=NaN" }, "--ad-fill: the rate must be a number from 0 to 1")]
        [InlineData(new[] { "--ad-fill", "0.5" }, "--ad-fill expects [NETWORK.]FORMAT=RATE")]
        [InlineData(new[] { "--ad-fill", "native=1" }, "'native' is not [NETWORK.]FORMAT")]
        [InlineData(new[] { "--ad-fill", "acme.banner=1" }, "'acme.banner' is not [NETWORK.]FORMAT")]
        [InlineData(new[] { "--ad-fill" }, "--ad-fill needs a value")]
        [InlineData(new[] { "--ad-latency", "61" }, "--ad-latency: the latency must be a number of seconds from 0 to 60")]
        [InlineData(new[] { "--ad-latency", "acme=1" }, "unknown network 'acme'")]
        [InlineData(new[] { "--ad-failure", "inter=closes-without-reward" }, "closes-without-reward is a failure of rewarded videos only")]
        [InlineData(new[] { "--ad-failure", "reward=sometimes" }, "the failure must be one of none, never-loads")]
        [InlineData(new[] { "--ad-video-seconds", "0" }, "--ad-video-seconds expects seconds from 1 to 120")]
        [InlineData(new[] { "--ad-close-after", "31" }, "--ad-close-after expects seconds from 0 to 30")]
        [InlineData(new[] { "--no-ads", "yes" }, "unknown option 'yes'")]
        public void AdOptionsAreCheckedWithAClearError(string[] args, string error)
        {
            var c = CommandLine.Parse(args);
            if (error == null) Assert.Null(c.Error);
            else Assert.Contains(error, c.Error);
        }

        [Fact]
        public void TheCommandLineWinsOverTheDataFoldersAdsFile()
        {
            // A new name for each run keeps runs at the same time, or leftovers of an earlier one,
            // from mixing their files.
            string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessaloom-adsopt-" + System.Guid.NewGuid().ToString("N"));
            System.IO.Directory.CreateDirectory(dir);
            try
            {
                System.IO.File.WriteAllText(System.IO.Path.Combine(dir, AdsSettings.FileName),
                    "{\"latency\": 2, \"fill\": {\"reward\": 0.5}, \"networks\": {\"video\": {\"fill\": {\"reward\": 0.25}}}, \"videoSeconds\": 20}");
                // Kept off the console; the log is read at the end to show that neither the file
                // nor the options caused a warning.
                var log = new Loom.Logger { WriteToConsole = false };
                var c = CommandLine.Parse(new[] { "--ad-fill", "video.reward=0.75", "--ad-latency", "fb=0.1" });
                var s = c.AdsSettingsFor(dir, log);
                // The most specific setting wins, and the command line beats the file. For
                // rewarded videos on "video" the file gives 0.5 for all networks and 0.25 for this
                // one, and the option replaces both with 0.75. "fb" has no fill of its own and
                // falls back to 0.5.
                Assert.Equal(0.75f, s.Network("video").FillOf(AdFormat.RewardedVideo));
                Assert.Equal(0.5f, s.Network("fb").FillOf(AdFormat.RewardedVideo));
                // The option names only "fb", so "admob" keeps the file's latency of 2.
                Assert.Equal(0.1f, s.Network("fb").Latency);
                Assert.Equal(2f, s.Network("admob").Latency);
                // No option touches the video length, so the file's value must come through
                // unchanged.
                Assert.Equal(20f, s.VideoSeconds);
                Assert.False(s.NoAds);
                // The file says nothing about turning ads off, so the flag alone has to do it.
                Assert.True(CommandLine.Parse(new[] { "--no-ads" }).AdsSettingsFor(dir, log).NoAds);
                Assert.Empty(log.Messages(Loom.LogLevel.Warning));
            }
            finally { System.IO.Directory.Delete(dir, true); }
        }

        [Fact]
        public void VersionAndDeveloperKeysAreOptions()
        {
            Assert.True(CommandLine.Parse(new[] { "--version" }).ShowVersion);
            // Exactly three numbers with dots between them; a suffix after the third would fail.
            Assert.Matches(@"^\d+\.\d+\.\d+$", CommandLine.Version);
            Assert.False(CommandLine.Parse(new string[0]).DebugKeys);
            Assert.True(CommandLine.Parse(new[] { "--debug-keys" }).DebugKeys);
            Assert.False(CommandLine.Parse(new string[0]).CheckFrames);
            Assert.True(CommandLine.Parse(new[] { "--check-frames" }).CheckFrames);
        }
    
        /// <summary>
        /// The second argument is kept as the action even when it is refused, so the error rows
        /// expect "send" or "--data-dir" there, and an empty string when it is missing. The data
        /// folder is expected only where its value was given. --at belongs to deliver alone: list
        /// refuses it like any other foreign option. One row has the right form but a day that its
        /// month does not have, so the date itself is checked and not just the pattern.
        /// </summary>
        [Theory]
        [InlineData(new[] { "reminders", "deliver" }, "deliver", null, null)]
        [InlineData(new[] { "reminders", "install", "--data-dir", "/tmp/x" }, "install", "/tmp/x", null)]
        [InlineData(new[] { "reminders", "uninstall" }, "uninstall", null, null)]
        [InlineData(new[] { "reminders" }, "", null, "needs a command")]
        [InlineData(new[] { "reminders", "--data-dir", "/tmp/x" }, "--data-dir", null, "needs a command")]
        [InlineData(new[] { "reminders", "send" }, "send", null, "unknown reminders command")]
        [InlineData(new[] { "reminders", "deliver", "--mute" }, "deliver", null, "takes only --data-dir")]
        [InlineData(new[] { "reminders", "deliver", "--data-dir" }, "deliver", null, "needs a value")]
        [InlineData(new[] { "reminders", "list", "--data-dir", "/tmp/x" }, "list", "/tmp/x", null)]
        [InlineData(new[] { "reminders", "deliver", "--at", "2026-12-27 06:34" }, "deliver", null, null)]
        [InlineData(new[] { "reminders", "deliver", "--at", "27.12.2026 06:34" }, "deliver", null, "--at expects a local time as \"YYYY-MM-DD HH:MM\"")]
        [InlineData(new[] { "reminders", "deliver", "--at", "2026-02-30 06:34" }, "deliver", null, "--at expects")]
        [InlineData(new[] { "reminders", "deliver", "--at" }, "deliver", null, "--at needs a value")]
        [InlineData(new[] { "reminders", "list", "--at", "2026-12-27 06:34" }, "list", null, "takes only --data-dir, not '--at'")]
        public void RemindersAreASubCommandThatTakesOnlyTheDataFolder(string[] args, string action, string dataDir, string error)
        {
            var c = CommandLine.Parse(args);
            Assert.Equal(action, c.Reminders);
            Assert.Equal(dataDir, c.DataDir);
            // The expected time is fixed here and not taken from the row, so an accepted row with
            // --at has to use this same time.
            if (error == null && System.Array.IndexOf(args, "--at") >= 0) Assert.Equal(new System.DateTime(2026, 12, 27, 6, 34, 0), c.DeliverAt);
            if (error == null) Assert.Null(c.Error);
            else Assert.Contains(error, c.Error);
        }

        /// <summary>
        /// The word counts as a sub-command only in first place; after --mute it is an unknown
        /// option. It takes exactly one file, and an argument that looks like an option is not
        /// accepted as one. In the refused rows PaintAtlas stays null, so no file name is left for
        /// a caller to act on.
        /// </summary>
        [Theory]
        [InlineData(new[] { "paint-atlas", "out/atlas.cache" }, "out/atlas.cache", null)]
        [InlineData(new[] { "paint-atlas" }, null, "needs one file")]
        [InlineData(new[] { "paint-atlas", "--mute" }, null, "needs one file")]
        [InlineData(new[] { "paint-atlas", "a", "b" }, null, "needs one file")]
        [InlineData(new[] { "--mute", "paint-atlas" }, null, "unknown option 'paint-atlas'")]
        public void PaintingTheAtlasIsASubCommandOfOneFile(string[] args, string file, string error)
        {
            var c = CommandLine.Parse(args);
            Assert.Equal(file, c.PaintAtlas);
            if (error == null) Assert.Null(c.Error);
            else Assert.Contains(error, c.Error);
        }
}
}
