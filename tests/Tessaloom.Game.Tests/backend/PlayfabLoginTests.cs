/*
 * Drives the login code through first launch, failure, retry, resume and overlapping attempts, and
 * checks listener calls, log lines and requests on the wire. Most tests build an OnlineGame
 * against a LiveService; those that begin offline point it at a free port and start the service
 * there later. Listeners are added before the first step, because the login starts once the game
 * is stepped and a listener added after success is not called. Time moves only when the test steps
 * the host, so retry delays can be checked from both sides.
 */
using System.Collections.Generic;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Xunit;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Online
{
    public class PlayfabLoginTests
    {
        /// <summary>A platform object that logs in without asking for the account information.</summary>
        sealed class LoginWithoutAccountInfo : PlayfabLoginAndroid
        {
            /// <summary>
            /// Passes the same success and failure handlers as a normal login, so the rest of the
            /// login path runs unchanged and only the account information is missing from the
            /// answer.
            /// </summary>
            public override void LoginByDeviceId() =>
                engine.Services.Get<BackendClient>().LoginWithDeviceId(
                    new LoginWithDeviceIdRequest { DeviceId = engine.DeviceUniqueIdentifier, CreateAccount = true, GetAccountInfo = false },
                    OnLoginSuccess, OnLoginFailure);
        }

        [Fact]
        public void AFirstLaunchCreatesTheAccountAndTellsEachListenerOnceWithoutReplay()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address);
            var calls = new List<string>();
            System.Action first = () => calls.Add("first");
            System.Action second = () => calls.Add("second");
            game.Login.AddLoginSuccessListner(first);
            game.Login.AddLoginSuccessListner(second);
            game.Login.AddLoginSuccessListner(first); // moves to the end, still once
            Assert.False(game.Login.isLoggedIn);

            game.LogIn();
            // The second adding of first moved it behind second, and each ran once. Without the
            // move the order would be first, second.
            Assert.Equal(new[] { "second", "first" }, calls);
            Assert.NotNull(game.Login.userAccountInfo);
            Assert.Equal(16, game.Login.userAccountInfo.PlayerId.Length);
            // The account now exists for this device: a login that may not create one finds it.
            service.Login(game.DeviceId, create: false);

            game.Login.AddLoginSuccessListner(() => calls.Add("late"));
            // A resume triggers a login only while logged out, so this pair must change nothing.
            game.Host.Pause();
            game.Host.Resume();
            game.StepFor(0.2);
            Assert.Equal(new[] { "second", "first" }, calls);
            Assert.False(game.Log.Contains("Auth by deviceId when resume app and have internet"));
            // Only the game's own requests are counted here; the test's service.Login above does
            // not add to the number.
            Assert.Equal(1, game.Wire.Answered("login/device"));
        }

        [Fact]
        public void TheSessionTicketNeverReachesTheLog()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address);
            game.LogIn();
            // Waits for the requests that follow the login, so that their log lines are searched
            // too.
            game.MustReach(() => game.Log.Contains("PlayfabLeaderboard:/PlayfabTypeName: Update result "), "the calls after the login");
            // Without a captured ticket the loop below would have no ticket to look for and would
            // prove nothing about tickets.
            Assert.NotEmpty(game.Wire.Tickets);
            // The device identifier is the account's only credential: it stays out of the log as well.
            foreach (var secret in new List<string>(game.Wire.Tickets) { game.DeviceId })
                Assert.DoesNotContain(game.Log.Messages(), line => line.Contains(secret));
        }

        [Fact]
        public void UnlinkingAnAccountWithoutALinkReportsFailure()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address);
            game.LogIn();
            var results = new List<bool>();
            game.Login.platformAndroid.AddUnlinkResultListener(results.Add);
            game.Login.platformAndroid.UnlinkGameService();
            game.MustReach(() => results.Count == 1, "the unlink result");
            Assert.False(results[0]);
            // The listener receives only false; the cause can be read from the log alone.
            Assert.Contains(game.Log.Messages(), l => l.StartsWith("PlayfabLogin: UnLink Result: {") && l.Contains("AccountNotLinked"));
        }

        [Fact]
        public void AnOfflineStartLogsInWhenTheAppIsResumedWithTheServiceUp()
        {
            // Nothing listens on this port yet, so the first login fails to connect. The service
            // started later must use the same number, since the game keeps its address.
            int port = LiveService.FreePort();
            using var game = new OnlineGame(new System.Uri("http://127.0.0.1:" + port + "/"));
            int successes = 0, failures = 0;
            game.Login.AddLoginSuccessListner(() => successes++);
            game.Login.AddLoginFailureListener(() => failures++);
            game.MustReach(() => failures == 1, "the failed login");
            Assert.False(game.Login.isLoggedIn);
            Assert.Contains(game.Log.Messages(LogLevel.Warning), l => l.StartsWith("PlayfabLogin: login failed: ") && l.Contains("ConnectionFailed"));
            // Nothing tries again by itself; pausing alone does not either.
            game.Host.Pause();
            game.StepFor(0.3);
            Assert.Equal(1, failures);

            using var service = LiveService.StartNew(port);
            game.Host.Resume();
            // The resume logs its attempt at once, without a step, and exactly one such line may
            // exist.
            Assert.Equal(new[] { "Auth by deviceId when resume app and have internet" },
                game.Log.Messages(LogLevel.Info).FindAll(l => l.StartsWith("Auth by")));
            game.LogIn();
            // The failure stays at 1: the attempt made on resume succeeded and the earlier failure
            // was not reported again.
            Assert.Equal((1, 1), (successes, failures));
            game.Host.Pause();
            game.Host.Resume();
            // Still 1 after a second pause and resume, because the game is now logged in.
            Assert.Equal(1, game.Log.Count("Auth by deviceId when resume app and have internet"));
        }

        [Fact]
        public void WhileLoggedOutTheLoginIsTriedAgainOnTheGameClockUntilTheServiceAnswers()
        {
            int port = LiveService.FreePort();
            using var game = new OnlineGame(new System.Uri("http://127.0.0.1:" + port + "/"));
            int successes = 0, failures = 0;
            game.Login.AddLoginSuccessListner(() => successes++);
            game.Login.AddLoginFailureListener(() => failures++);
            game.MustReach(() => failures == 1, "the failed login");
            // Counts retries by their log line, which leaves out the login at start.
            int Tries() => game.Log.Count("PlayfabLogin: trying the login again");

            // The two steps bracket the first delay: no retry after 14.5 s, one after 15.5 s.
            game.Host.StepSeconds(14.5);
            Assert.Equal(0, Tries());
            game.Host.StepSeconds(1);
            Assert.Equal(1, Tries());
            game.MustReach(() => failures == 2, "the second failed login");
            Assert.Contains(game.Log.Messages(LogLevel.Info), l => l.StartsWith("PlayfabLogin: login failed again (ConnectionFailed); next try in 30 s"));
            // Only the first failure is a warning. The repeated one is logged as information, so a
            // long time offline does not fill the log with warnings.
            Assert.Single(game.Log.Messages(LogLevel.Warning), l => l.StartsWith("PlayfabLogin: login failed"));

            game.Host.StepSeconds(29);
            Assert.Equal(1, Tries());
            // Started after the second failure and before the next retry falls due: 29 s pass
            // without a try, and 30.1 s bring the one that succeeds.
            using var service = LiveService.StartNew(port);
            game.Host.StepSeconds(1.1);
            Assert.Equal(2, Tries());
            game.LogIn();
            Assert.Equal((1, 2), (successes, failures));
            // Four times the last announced delay, so a retry timer still running after the
            // success would show as a third try.
            game.Host.StepSeconds(120);
            Assert.Equal(2, Tries());
        }

        [Fact]
        public void AGameWithoutABackendSaysOnceThatItIsOfflineAndNeverTriesAgain()
        {
            // Built without OnlineGame, so no backend address is given. RethrowExceptions lets an
            // exception inside a step fail the test instead of only being logged.
            using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Log = new Logger { WriteToConsole = false } });
            OnlineServices.Build(new Node(host.Engine, "AppServices"));
            int failures = 0;
            PlayfabLogin.Instance.AddLoginFailureListener(() => failures++);
            host.Step(3);
            // Steps, a resume and 200 s of game time cover the occasions on which the other tests
            // see a new login attempt.
            host.Pause();
            host.Resume();
            host.StepSeconds(200);
            Assert.Equal(1, failures);
            Assert.Equal(1, host.Engine.Log.Count("PlayfabLogin: the game is offline"));
            Assert.Empty(host.Engine.Log.Messages(LogLevel.Warning));
            // The two counts are added, so the sum is 0 only if neither the timer nor the resume
            // tried a login.
            Assert.Equal(0, host.Engine.Log.Count("trying the login again") + host.Engine.Log.Count("Auth by deviceId"));
        }

        [Fact]
        public void TwoOverlappingLoginsRunTheListenersOnceAndKeepTheFirstAccountInfo()
        {
            using var service = LiveService.StartNew();
            string device = "device-" + System.Guid.NewGuid().ToString("N");
            // A player with a name: nothing asks for the account information again after the login.
            service.SetName(service.Login(device), "Named");
            using var game = new OnlineGame(service.Address, device);
            int successes = 0;
            UserAccountInfo atFirstSuccess = null;
            // Keeps the object seen at the first success, to be compared by reference after the
            // second answer.
            game.Login.AddLoginSuccessListner(() => { successes++; atFirstSuccess = game.Login.userAccountInfo; });
            int results = 0;
            // The platform object reports each successful answer, so this reaches 2 while the
            // login's own listeners run once.
            game.Login.platformAndroid.AddOnLoginSuccessListener(_ => results++);
            game.Host.Step(); // the login at start is sent
            game.Host.Pause();
            game.Host.Resume(); // not logged in yet: a second login is sent
            Assert.True(game.Log.Contains("Auth by deviceId when resume app and have internet"));
            game.MustReach(() => results == 2, "both logins");
            Assert.Equal(1, successes);
            Assert.Same(atFirstSuccess, game.Login.userAccountInfo);
        }

        [Fact]
        public void ALoginWithoutAccountInfoLeavesItUnknownUntilTheNameCheckAsksForIt()
        {
            using var service = LiveService.StartNew();
            // With build false the game does not set up its services, which lets the test assemble
            // the login with its own platform object.
            using var game = new OnlineGame(service.Address, build: false, signIn: SignInOutcome.NeverFinish);
            var loginNode = new Node(game.Engine, "PlayfabLogin", game.Root);
            var platform = loginNode.AddComponent<LoginWithoutAccountInfo>();
            var login = loginNode.AddComponent<PlayfabLogin>();
            login.playfabId = OnlineServices.TitleId;
            login.platformAndroid = platform;
            // Starts as a non-null object, so the null found later proves both that the listener
            // ran and that the information was unknown at that moment.
            UserAccountInfo whenLoggedIn = new UserAccountInfo();
            login.AddLoginSuccessListner(() => whenLoggedIn = login.userAccountInfo);
            // This component starts the name check after the login; finding no account
            // information, the login then requests it.
            new Node(game.Engine, "Checker", game.Root).AddComponent<PlayfabAccountInfoChecker>();

            game.LogIn();
            Assert.Null(whenLoggedIn);
            Assert.True(game.Log.Contains("PlayfabLogin: not have user account info -> request"));
            game.MustReach(() => login.userAccountInfo != null, "the account information");
            Assert.Contains(game.Log.Messages(), l => l.StartsWith("PlayfabLogin: Get account info: {") && l.Contains(login.userAccountInfo.PlayerId));
        }

        [Fact]
        public void ASecondCopyOfTheAppWideComponentsDestroysItsOwnNodesAndDoesNotLogInAgain()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address);
            // The four shared instances are noted before the second build and compared as one
            // tuple afterwards, so a replacement of any one of them fails the test.
            var first = (PlayfabLogin.Instance, PlayfabLeaderboard.Instance, PlayfabAccountInfoChecker.Instance, SocialManager.Instance);
            var later = new Node(game.Engine, "LaterScreen");
            OnlineServices.Build(later);
            // The copies are gone after this step: the parent node stays, but its child count is
            // back to 0.
            game.Host.Step();
            Assert.Equal(0, later.ChildCount);
            Assert.Equal(first, (PlayfabLogin.Instance, PlayfabLeaderboard.Instance, PlayfabAccountInfoChecker.Instance, SocialManager.Instance));
            // The copy must not start a second platform sign-in either, and the wire count at the
            // end shows the same for the device login.
            Assert.Equal(1, game.GameService.AuthenticateCalls);
            game.LogIn();
            game.StepFor(0.2);
            Assert.Equal(1, game.Wire.Answered("login/device"));
        }
    }
}
