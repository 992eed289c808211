/*
 * Runs the real menu screen in a headless engine and checks its prompts, its buttons and the
 * cross-promotion panel. MenuFixture builds the host, installs the screens and loads the menu. The
 * tests then feed title-data answers straight to the loaders, tap nodes or press keys, and step
 * simulated time before they look at components, stored preferences, analytics events, opened
 * addresses and the log. Loaders are reached through static Instance members, so the services or
 * the menu must exist before data is fed to them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Korvel.CrossPr;
using Korvel.DeviceInput;
using Loom;
using Loom.Backend;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Remote;
using Tessaloom.Game.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The real menu screen in a headless engine (540 x 960), offline, with a recording opener and clipboard.</summary>
    sealed class MenuFixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly RecordingSystemServices System = new RecordingSystemServices();
        public Engine Engine => Host.Engine;
        /// <summary>
        /// Null until Start has run, and not refreshed when another screen replaces the menu: a
        /// test that leaves and comes back must search with FindComponent again.
        /// </summary>
        public MenuManager Menu { get; private set; }

        /// <summary>
        /// With start false the screens are installed but no menu is loaded, so a test can build
        /// the services and feed master data first, then call Start itself.
        /// </summary>
        public MenuFixture(PreferenceStore prefs = null, bool start = true)
        {
            // The fixed seed and screen size keep runs repeatable. In System = System the right
            // side is the fixture's recorder, which exists already because field initializers run
            // before the constructor body.
            Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, RandomSeed = 5, Prefs = prefs, System = System, ScreenWidth = 540, ScreenHeight = 960 });
            Engine.Log.WriteToConsole = false;
            GameScreens.Install(Engine);
            if (start) Start();
        }

        public void Start()
        {
            // The component is looked up straight after LoadNow, without a step between; the three
            // steps that follow give the menu a few frames before a test reads it.
            Engine.Screens.LoadNow(Const.Scene.S0_Menu);
            Menu = Engine.FindComponent<MenuManager>();
            Host.Step(3);
        }

        public CrossPrController Cross => CrossPrController.Instance;

        /// <summary>Hands the cross-promotion loader a title-data answer, as the backend would.</summary>
        public void CrossData(string value)
        {
            // The answer goes directly into the loader, so no request is made. A null value leaves
            // the key out of the answer altogether. The step at the end gives the engine a frame
            // to act on the new data.
            var loader = Cross.dataLoader;
            var result = new GetTitleDataResult();
            if (value != null) result.Data[CrossPrDataLoader.CROSS_PR_MASTER_DATA_KEY] = value;
            loader.OnTitleData(result);
            Host.Step();
        }

        /// <summary>
        /// Needs a live BaseDataLoader.Instance. Unlike CrossData it takes no step: callers go on
        /// to read the loader's static answers, or load the menu afterwards.
        /// </summary>
        public void MasterData(string value)
        {
            var result = new GetTitleDataResult();
            if (value != null) result.Data[BaseDataLoader.BASE_MASTER_DATA_KEY] = value;
            BaseDataLoader.Instance.OnTitleData(result);
        }

        /// <summary>
        /// Reads the record embedded in the backend's assembly, which is found through BackendHost.
        /// If the resource is renamed, GetManifestResourceStream returns null and the StreamReader
        /// constructor throws.
        /// </summary>
        public static string Seeded
        {
            get
            {
                using var stream = typeof(Tessaloom.Backend.BackendHost).Assembly.GetManifestResourceStream("Tessaloom.Backend.Defaults.CROSS_PR_MASTER_DATA_KEY.json");
                return new global::System.IO.StreamReader(stream).ReadToEnd();
            }
        }

        /// <summary>
        /// Names of analytics events only, without screens. The tests here compare a prefix and so
        /// leave open what follows _User_.
        /// </summary>
        public List<string> Events => Host.Analytics.Names(AnalyticsKinds.Event);

        public void Dispose() => Host.Dispose();
    }

    public class MenuTests
    {
        /// <summary>
        /// Only the android section is written, with a fixed version string. The flag is spelled
        /// out by hand because a C# bool prints as True, which is not JSON. Master(3, false, 7)
        /// gives a threshold of 7, is_force_update false and version_number 3.
        /// </summary>
        static string Master(int version, bool force, int threshold) =>
            "{\"nGameToRateThreshold\":" + threshold + ",\"appVersionData\":{\"android\":{\"is_force_update\":" + (force ? "true" : "false")
            + ",\"version_number\":" + version + ",\"version_string\":\"1.2.0\"}}}";

        /// <summary>
        /// The app's own version is 2, so a published 3 is new while 2 and 1 are not. The game
        /// count is compared strictly: 4 games against 3 ask for a rating, 3 against 3 do not. With
        /// a threshold of 0, 10 games stay under the 1000 used instead; the row with -5 plays 1001
        /// games, one above it.
        /// </summary>
        [Theory]
        // (published version, forced, UPDATED_KEY stored, RATED_KEY stored, games played, threshold) -> prompt shown
        [InlineData(3, false, 0, 0, 10, 3, "update")] // the update prompt has precedence
        [InlineData(3, true, 0, 0, 0, 3, "update")]
        [InlineData(3, false, 2, 0, 10, 3, "rate")]   // the update was announced already: the rate prompt's turn
        [InlineData(3, true, 2, 0, 10, 3, "update")]  // a forced update is announced every visit
        [InlineData(3, false, 1, 0, 0, 3, "update")]  // an announcement by another app version does not silence it
        [InlineData(2, true, 0, 0, 10, 3, "rate")]    // the app's own version: nothing to update
        [InlineData(2, false, 0, 0, 4, 3, "rate")]
        [InlineData(2, false, 0, 0, 3, 3, "none")]    // more games than the threshold, not as many
        [InlineData(2, false, 0, 1, 10, 3, "none")]   // rated once in the app's life
        [InlineData(2, false, 0, 0, 10, 0, "none")]   // a threshold of 0 means 1000
        [InlineData(2, false, 0, 0, 1001, -5, "rate")]
        [InlineData(1, false, 0, 0, 8, 7, "rate")]
        public void EnteringTheMenuShowsAtMostOnePrompt(int version, bool force, int updated, int rated, int games, int threshold, string expected)
        {
            // Filled before the engine is built, so the services and the menu find these values
            // when they start.
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(BaseDataLoader.UPDATED_KEY, updated);
            prefs.SetInt(AnalyticsUtils.RATED_KEY, rated);
            prefs.SetInt(AnalyticsUtils.N_PLAY_KEY, games);
            using var f = new MenuFixture(prefs, start: false);
            // The order matters: the services provide the loader that MasterData needs, and the
            // record must be in place before Start, because the menu chooses its prompt on being
            // entered.
            AppServices.Build(f.Engine);
            f.Host.Step();
            f.MasterData(Master(version, force, threshold));
            f.Start();
            f.Host.StepSeconds(0.5);
            // Both popups are checked in each row, so a row that expects one prompt also shows
            // that the other stayed shut, and "none" means neither opened.
            Assert.Equal(expected == "update", f.Menu.updateGamePopup.IsOpen);
            Assert.Equal(expected == "rate", f.Menu.rateGamePopup.IsOpen);
            // The mark is stored by showing the prompt, as no button has been pressed. UPDATED_KEY
            // receives the app's own version code, not the published one: with 3 published, 2 is
            // stored.
            if (expected == "update") Assert.Equal(BaseDataLoader.GAME_VERSION_CODE, f.Engine.Prefs.GetInt(BaseDataLoader.UPDATED_KEY, 0));
            if (expected == "rate") Assert.Equal(1, f.Engine.Prefs.GetInt(AnalyticsUtils.RATED_KEY, 0));
            Assert.Equal("1.1.3", f.Menu.versionText.text);
        }

        /// <summary>
        /// Missing fields fall back one by one: the threshold to 1000, the version string to 0.0.0.
        /// A force flag counts only together with a newer version, so version 2 with
        /// is_force_update true still answers false twice. The ios entry with version 9 has no
        /// effect on the answers.
        /// </summary>
        [Theory]
        // without a record, a record of all defaults, and records the backend could send
        [InlineData(null, 1000, false, false, "0.0.0")]
        [InlineData("{}", 1000, false, false, "0.0.0")]
        [InlineData("{\"nGameToRateThreshold\":7,\"appVersionData\":null}", 7, false, false, "0.0.0")]
        [InlineData("{\"appVersionData\":{\"android\":{\"version_number\":2,\"is_force_update\":true}}}", 1000, false, false, "0.0.0")]
        [InlineData("{\"appVersionData\":{\"android\":{\"version_number\":3,\"version_string\":\"1.2.0\"}}}", 1000, true, false, "1.2.0")]
        [InlineData("{\"appVersionData\":{\"android\":{\"version_number\":3,\"is_force_update\":true}}}", 1000, true, true, "0.0.0")]
        [InlineData("{\"appVersionData\":{\"ios\":{\"version_number\":9}}}", 1000, false, false, "0.0.0")]
        public void TheMasterDataAnswersTheMenusQuestions(string record, int threshold, bool newVersion, bool forced, string versionString)
        {
            using var f = new MenuFixture();
            // For null no answer is delivered at all, so this row shows the loader's state before
            // it has heard anything.
            if (record != null) f.MasterData(record);
            Assert.Equal(threshold, BaseDataLoader.nGameToRateThreshold);
            Assert.Equal(newVersion, BaseDataLoader.IsNewVersionAvailable);
            Assert.Equal(forced, BaseDataLoader.IsForceUpdate);
            Assert.Equal(versionString, BaseDataLoader.masterVersionString);
            // NoteUpdated silences only the optional announcement: IsNewVersionAvailable turns
            // false in each row, while IsForceUpdate keeps the value it had.
            BaseDataLoader.NoteUpdated();
            Assert.False(BaseDataLoader.IsNewVersionAvailable);
            Assert.Equal(forced, BaseDataLoader.IsForceUpdate);
        }

        /// <summary>
        /// The rows fail in different ways: a string where a number belongs, text that is not JSON,
        /// a JSON value that is no object, and a record that is too long.
        /// </summary>
        [Theory]
        [InlineData("{\"nGameToRateThreshold\":\"7\"}")]
        [InlineData("not json")]
        [InlineData("[1,2,3]")]
        [InlineData("null")]
        [InlineData("huge")]
        public void ABadMasterDataRecordIsLoggedAndTheOldOneKept(string record)
        {
            using var f = new MenuFixture();
            // A good record goes in first. Its threshold of 7 and version 3 differ from the
            // defaults, so the assertions below can tell a kept record from a reset one.
            f.MasterData(Master(3, false, 7));
            // Built here because attribute arguments must be constants. The text is well-formed
            // JSON of more than 70,000 characters with a threshold of 1, so accepting it would
            // turn the 7 into 1; only its size is wrong.
            if (record == "huge") record = "{\"nGameToRateThreshold\":1,\"pad\":\"" + new string('x', 70_000) + "\"}";
            f.MasterData(record);
            Assert.Equal(7, BaseDataLoader.nGameToRateThreshold);
            Assert.True(BaseDataLoader.IsNewVersionAvailable);
            Assert.Contains(f.Engine.Log.Messages(LogLevel.Error), l => l.Contains("BaseDataLoader:"));
        }

        [Fact]
        public void WithoutALoaderTheQuestionsAnswerAsWithoutARecord()
        {
            // A bare host builds no game services, so Instance is null and the static members have
            // to answer without an object behind them.
            using var host = new HeadlessHost();
            Assert.Null(BaseDataLoader.Instance);
            Assert.Equal(1000, BaseDataLoader.nGameToRateThreshold);
            Assert.False(BaseDataLoader.IsNewVersionAvailable);
            Assert.False(BaseDataLoader.IsForceUpdate);
            Assert.Equal("", BaseDataLoader.masterVersionString);
        }

        /// <summary>
        /// The same key opens, closes and reopens the dialog. Each further press comes after a wait
        /// that outlasts the lock set by the press before; without it the press would be lost.
        /// </summary>
        [Fact]
        public void TheBackKeyOpensTheExitDialogAndThenClosesIt()
        {
            using var f = new MenuFixture();
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.3);
            Assert.True(f.Menu.exitDialog.IsOpen);
            f.Host.StepSeconds(0.5); // the key's lock
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.4);
            Assert.False(f.Menu.exitDialog.IsOpen);
            f.Host.StepSeconds(0.5);
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.4);
            // The dialog has been opened once more because its yes button can be tapped only while
            // it shows. Quitting sets a flag on the engine, so the test can still read it
            // afterwards.
            f.Host.Tap(f.Menu.exitDialog.yesButton.node);
            Assert.True(f.Engine.QuitRequested);
        }

        [Fact]
        public void PlayGoesToTheGameAndHomeFromThePauseDialogComesBack()
        {
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(DataManager.TUTORIAL_KEY, 3); // past the tutorial: a normal game
            using var f = new MenuFixture(prefs);
            f.Host.Tap(f.Menu.classicBtn.node);
            f.Host.StepSeconds(1);
            // Searched through the engine, since one screen replaces the other: the game's manager
            // is present and the menu's is gone.
            var flow = f.Engine.FindComponent<GameScreenManager>();
            Assert.NotNull(flow);
            Assert.Null(f.Engine.FindComponent<MenuManager>());
            f.Host.Tap(flow.gameUI.pauseBtn.node);
            f.Host.StepSeconds(0.4);
            f.Host.Tap(flow.gameUI.pauseDialog.homeBtn.node);
            f.Host.StepSeconds(1);
            Assert.NotNull(f.Engine.FindComponent<MenuManager>());
            // flow was found before the way home, so this shows that the old game screen was
            // destroyed and not merely covered by the menu.
            Assert.False(flow.IsAlive);
            // the game was stored on the way home
            Assert.NotNull(DataManager.LoadGameData());
        }

        [Fact]
        public void TheGameOverDialogsButtonsGoHomeShowTheLeaderboardAndShare()
        {
            using var f = new MenuFixture();
            f.Host.Tap(f.Menu.classicBtn.node);
            f.Host.StepSeconds(1);
            var flow = f.Engine.FindComponent<GameScreenManager>();
            // Opened directly instead of by playing a game to its end, because only the dialog's
            // buttons are tested here.
            flow.gameUI.ShowGameOverDialog();
            f.Host.StepSeconds(0.5);
            var over = flow.gameUI.gameOverDialog;
            f.Host.Tap(over.shareBtn.node);
            Assert.StartsWith("Come and play Tessaloom", f.System.Clipboard);
            Assert.EndsWith(StoreSettings.AppPagePrefix + StoreSettings.PackageId, f.System.Clipboard);
            Assert.True(f.Engine.FindComponent<ShareNotice>().IsShown);
            Assert.Contains(f.Events, l => l.StartsWith("Share_User_"));
            // The notice hides by itself within this time. It must be gone before the next tap, or
            // the IsShown check after that tap could still be seeing the share notice.
            f.Host.StepSeconds(2.5);
            Assert.False(f.Engine.FindComponent<ShareNotice>().IsShown);
            // offline, the leaderboard's button says why nothing opens
            f.Host.Tap(over.highScoreBtn.node);
            Assert.Contains(f.Events, l => l.StartsWith("HighScore_User_"));
            var notice = f.Engine.FindComponent<ShareNotice>();
            Assert.True(notice.IsShown);
            Assert.Equal(ShareNotice.LEADERBOARDS_OFFLINE, notice.label.text);
            // No leaderboard may have been created behind the notice; the message is the whole
            // answer to the tap.
            Assert.Null(Korvel.Playfab.PlayfabLeaderboardUI.Instance);
            f.Host.StepSeconds(2.5);
            Assert.False(f.Engine.FindComponent<ShareNotice>().IsShown);
            f.Host.Tap(over.homeBtn.node);
            f.Host.StepSeconds(1);
            Assert.NotNull(f.Engine.FindComponent<MenuManager>());
        }

        [Fact]
        public void RateAndUpdateOpenThisAppsStorePage()
        {
            using var f = new MenuFixture();
            f.Host.Tap(f.Menu.rateBtn.node);
            // The second way to the page is called directly, without a button. The comparison
            // below covers the whole list of opened addresses, so each way must open the page
            // exactly once.
            SocialManager.Instance.RateAppInStore();
            var page = StoreSettings.AppPagePrefix + StoreSettings.PackageId;
            Assert.Equal(new[] { page, page }, f.System.Opened);
            Assert.Contains(f.Events, l => l.StartsWith("Rate_User_"));
            Assert.Contains(f.Events, l => l.StartsWith("UpdateApp_User_"));
        }

        [Fact]
        public void TheSoundButtonFlipsTheStoredSetting()
        {
            // Without stored preferences the sound starts on, so the first tap switches it off.
            // The stored setting, the master volume and the icon have to change together;
            // soundSprite[1] is the icon for off.
            using var f = new MenuFixture();
            f.Host.Tap(f.Menu.soundBtn.node);
            Assert.False(SoundManager.IsSoundOn());
            Assert.Equal(0f, f.Engine.Audio.MasterVolume);
            Assert.Same(f.Menu.soundSprite[1], f.Menu.soundBtn.node.Find("Icon").GetComponent<Image>().sprite);
            f.Host.Tap(f.Menu.soundBtn.node);
            Assert.True(SoundManager.IsSoundOn());
        }
    }

    /// <summary>
    /// Follows a cross-promotion record from the loader through the panel's cells to the store page
    /// that a tap opens, including records that must be cut, filtered or refused.
    /// </summary>
    public class CrossPromotionTests
    {
        [Fact]
        public void TheSeededRecordFillsThePanelAndEnablesTheButton()
        {
            using var f = new MenuFixture();
            // Checked before the record arrives, otherwise the enabled button afterwards would
            // prove nothing.
            Assert.False(f.Menu.moreGameBtn.interactable);
            f.CrossData(MenuFixture.Seeded);
            Assert.True(f.Menu.moreGameBtn.interactable);
            // && binds tighter than ||: a cell counts if it is active in the hierarchy, or if it
            // is switched on itself and hangs under the content root. The second case covers a
            // panel that is still closed, whose cells cannot be active in the hierarchy.
            var cells = f.Cross.scroller.listCell.Where(c => c.node.ActiveInHierarchy || c.node.ActiveSelf && c.node.Parent == f.Cross.scroller.contentRoot).ToList();
            // The order is compared too. App 2 comes first, and the banner, the opened address,
            // the log line and the event below all rely on that.
            Assert.Equal(new[] { 2, 3, 4, 5, 6 }, cells.Select(c => c.appData.appId));
            var first = cells[0];
            Assert.Equal("Driftwood Lanterns", first.title.text);
            Assert.Equal(Color.Hex("#1E3A5F"), first.bg.color);
            Assert.Equal(Color.Hex("#F2C14E"), first.iconBg.color);
            // The same sprite object as in the shared content, so the picture is chosen from the
            // game's own art by app id.
            Assert.Same(GameContent.Shared.Sprite(SpriteNames.PromoBanner(2)), first.banner.sprite);

            f.Host.Tap(f.Menu.moreGameBtn.node);
            f.Host.StepSeconds(0.4);
            Assert.True(f.Cross.IsOpen);
            f.Host.Tap(f.Cross.playGameBtn.node);
            Assert.Equal(new[] { StoreSettings.AppPagePrefix + "com.quenbrook.driftwoodlanterns" }, f.System.Opened);
            Assert.True(f.Engine.Log.Contains("On Play More Game Clicked to App: 2"));
            Assert.Contains(f.Events, l => l.StartsWith("OpenAppInStore_2_User_"));
        }

        [Fact]
        public void ThePanelScrollsByDragAndByWheelAndOpensTheAppInView()
        {
            using var f = new MenuFixture();
            f.CrossData(MenuFixture.Seeded);
            f.Cross.OpenPopup();
            f.Host.StepSeconds(0.4);
            var view = f.Cross.scroller.node;
            var snap = view.GetComponent<KorvelUtils.UI.ScrollRectController>();
            var center = HeadlessHost.CenterOf(view);
            // 250 to the left in 100 small steps moves the list on by one page, from 0 to 1. The
            // two seconds after it let the list settle before CurrentId is read.
            f.Host.Drag(center, center + new global::System.Numerics.Vector2(-250, 0), steps: 100);
            f.Host.StepSeconds(2);
            Assert.Equal(1, snap.CurrentId);
            f.Host.Scroll(center, new global::System.Numerics.Vector2(0, -1));
            f.Host.StepSeconds(2);
            Assert.Equal(2, snap.CurrentId);
            // A wheel step of -1 went forward by a page, +1 goes back. Two of them without a wait
            // between must both count: page 2 becomes page 0.
            f.Host.Scroll(center, new global::System.Numerics.Vector2(0, 1));
            f.Host.Scroll(center, new global::System.Numerics.Vector2(0, 1));
            f.Host.StepSeconds(2);
            Assert.Equal(0, snap.CurrentId);
            f.Host.Tap(f.Cross.closeBtn.node);
            f.Host.StepSeconds(0.4);
            Assert.False(f.Cross.IsOpen);
        }

        [Fact]
        public void TheBackKeyClosesThePanelAndThenReachesTheMenuAgain()
        {
            using var f = new MenuFixture();
            f.CrossData(MenuFixture.Seeded);
            f.Cross.OpenPopup();
            f.Host.StepSeconds(0.4);
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.4);
            Assert.False(f.Cross.IsOpen);
            // One press must not act twice: the panel takes it, and the menu behind must not open
            // its exit dialog for the same key.
            Assert.False(f.Menu.exitDialog.IsOpen);
            f.Host.StepSeconds(0.5);
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.4);
            Assert.True(f.Menu.exitDialog.IsOpen);
        }

        /// <summary>
        /// Of apps 7 and 5, alike but for id and package, only 5 is listed, since pictures belong
        /// to an id. With myStoreId 1, app 3 of store 2 is left out while the only version entry is
        /// for 4, and joins app 4 once an entry for 5 sets showAllStore.
        /// </summary>
        [Theory]
        [InlineData("{\"myStoreId\":1,\"listAppData\":[]}", "")]
        [InlineData("{\"myStoreId\":1,\"listAppData\":[{\"appId\":3,\"storeId\":1,\"androidPackage\":\"\"}]}", "")]
        [InlineData("{\"myStoreId\":1,\"listAppData\":[{\"appId\":1,\"storeId\":1,\"androidPackage\":\"com.quenbrook.tessaloom\"}]}", "")]
        [InlineData("{\"myStoreId\":1,\"listAppData\":[{\"appId\":7,\"storeId\":1,\"androidPackage\":\"x.y\"},{\"appId\":5,\"storeId\":1,\"androidPackage\":\"x.z\"}]}", "5")]
        // without an entry for version 5 only this store's apps; with showAllStore both stores'
        [InlineData("{\"myStoreId\":1,\"listAppData\":[{\"appId\":3,\"storeId\":2,\"androidPackage\":\"a.b\"},{\"appId\":4,\"storeId\":1,\"androidPackage\":\"a.c\"}],\"listDataVersionAndroid\":[{\"version\":4,\"showAllStore\":true}]}", "4")]
        [InlineData("{\"myStoreId\":1,\"listAppData\":[{\"appId\":3,\"storeId\":2,\"androidPackage\":\"a.b\"},{\"appId\":4,\"storeId\":1,\"androidPackage\":\"a.c\"}],\"listDataVersionAndroid\":[{\"version\":5,\"showAllStore\":true}]}", "3,4")]
        public void OnlyAppsWithAPackagePicturesAndTheRightStoreAreListed(string record, string shown)
        {
            using var f = new MenuFixture();
            // The seeded record first builds cells for five apps, so the second record has to
            // reuse or retire them instead of filling an empty panel.
            f.CrossData(MenuFixture.Seeded);
            f.CrossData(record);
            var active = f.Cross.scroller.listCell.Where(c => c.node.ActiveSelf).Select(c => c.appData.appId.ToString());
            Assert.Equal(shown, string.Join(",", active));
            // The button follows the list in both directions: a row that shows no app must switch
            // off the button the seeded record had enabled.
            Assert.Equal(shown.Length > 0, f.Menu.moreGameBtn.interactable);
            // cells built earlier and not needed now wait outside the list
            Assert.All(f.Cross.scroller.listCell.Where(c => !c.node.ActiveSelf), c => Assert.NotSame(f.Cross.scroller.contentRoot, c.node.Parent));
        }

        [Theory]
        [InlineData("{\"listAppData\":[{\"appId\":\"three\"}]}")]
        [InlineData("{\"listAppData\":5}")]
        [InlineData("<html>")]
        [InlineData("")]
        [InlineData("huge")]
        public void AMalformedRecordIsLoggedAndThePanelKeepsWhatItHad(string record)
        {
            using var f = new MenuFixture();
            // 8000 entries of 46 characters, with their commas, make about 376,000 characters. The
            // JSON is well formed, so the record is refused for its bulk and not for its syntax.
            if (record == "huge") record = "{\"listAppData\":[" + string.Join(",", Enumerable.Repeat("{\"appId\":2,\"androidPackage\":\"a.b\",\"storeId\":0}", 8000)) + "]}";
            f.CrossData(record);
            Assert.Contains(f.Engine.Log.Messages(LogLevel.Error), l => l.Contains("CrossPrDataLoader: cannot read"));
            // No good record came before, so what the panel keeps is nothing: no apps to offer and
            // a disabled button.
            Assert.False(f.Cross.IsAdsAvailable);
            Assert.False(f.Menu.moreGameBtn.interactable);
            Assert.False(f.Cross.IsOpen);
            // the menu works on
            f.Host.Tap(f.Menu.moreGameBtn.node);
            f.Host.StepSeconds(0.4);
            Assert.False(f.Cross.IsOpen);
            f.Host.Tap(f.Menu.classicBtn.node);
            f.Host.StepSeconds(1);
            Assert.NotNull(f.Engine.FindComponent<GameScreenManager>());
        }

        [Fact]
        public void AManyTimesRepeatedAppIsCutToAListThePanelCanHold()
        {
            using var f = new MenuFixture();
            // 500 entries are accepted and cut, unlike the 8000 that are refused whole. They leave
            // out storeId and are listed all the same under myStoreId 0, and repeats of an app are
            // not merged into one cell.
            f.CrossData("{\"myStoreId\":0,\"listAppData\":[" + string.Join(",", Enumerable.Repeat("{\"appId\":2,\"androidPackage\":\"a.b\"}", 500)) + "]}");
            Assert.Equal(CrossPrScroller.MAX_CELLS, f.Cross.scroller.listCell.Count);
        }

        /// <summary>
        /// A package name is put behind the store's address prefix, so text such as x&amp;id=evil,
        /// which would add a parameter of its own, is refused, as are names with blanks or an empty
        /// part. A full address passes only with a web scheme.
        /// </summary>
        [Theory]
        [InlineData("com.example.app", true)]
        [InlineData("https://apps.example/x", true)]
        [InlineData("javascript:alert(1)", false)]
        [InlineData("file:///etc/passwd", false)]
        [InlineData("intent://details#Intent;end", false)]
        [InlineData("a b", false)]
        [InlineData("com..x", false)]
        [InlineData("x&id=evil", false)]
        public void AStoreAddressFromRemoteDataMustBeAPackageOrHttp(string package, bool opened)
        {
            using var f = new MenuFixture();
            // The serializer adds the quotes and any escapes, so the loader reads back exactly the
            // text of the row.
            f.CrossData("{\"myStoreId\":0,\"listAppData\":[{\"appId\":2,\"androidPackage\":" + global::System.Text.Json.JsonSerializer.Serialize(package) + "}]}");
            f.Cross.OnPlayClick();
            Assert.Equal(opened ? 1 : 0, f.System.Opened.Count);
            // A refusal leaves a log line but no analytics event, so the events count only pages
            // that were really opened.
            if (!opened)
            {
                Assert.True(f.Engine.Log.Contains("refused to open the store page"));
                Assert.DoesNotContain(f.Events, l => l.StartsWith("OpenAppInStore_"));
            }
        }

        [Fact]
        public void PlayOnAnEmptyListOpensNothing()
        {
            using var f = new MenuFixture();
            // No record was fed, so there is no cell in view; the click has to end in a log line
            // instead of an exception.
            f.Cross.OnPlayClick();
            Assert.True(f.Engine.Log.Contains("Data null"));
            Assert.Empty(f.System.Opened);
        }

        /// <summary>
        /// Three digits are doubled, so #fff reads as #FFFFFF, and eight digits keep their last
        /// pair. Text that cannot be read, such as banana, gives the fallback passed as second
        /// argument, here #123456.
        /// </summary>
        [Theory]
        [InlineData("#1E3A5F", "#1E3A5F")]
        [InlineData("1E3A5F", "#1E3A5F")]
        [InlineData("#fff", "#FFFFFF")]
        [InlineData("FF000080", "#FF000080")]
        [InlineData("", "#123456")]
        [InlineData(null, "#123456")]
        [InlineData("banana", "#123456")]
        public void HexColoursReadWithOrWithoutTheHash(string text, string expected)
        {
            Assert.Equal(Color.Hex(expected), Korvel.Common.UColorUtils.TryParseHexString(text, Color.Hex("#123456")));
        }
    }
}
