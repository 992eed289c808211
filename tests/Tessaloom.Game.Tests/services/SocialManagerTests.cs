/*
 * Checks how the social manager signs in and how it passes scores on to the leaderboard. The
 * sign-in tests use a Fixture that puts SocialManager and SocialAndroid on one node, in front of a
 * LocalGameService whose outcome the test picks; the answer comes back after a short delay, so the
 * engine is stepped until it has arrived. The score tests build the whole set of online services
 * with OnlineServices.Build and judge by the log and the stored best score.
 */
using System;
using System.Collections.Generic;
using Korvel.Playfab;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Online
{
    public class SocialManagerTests
    {
        const string Repeated = "Ignoring repeated call to Authenticate().";

        /// <summary>The social manager and its platform object alone, offline, with a game service of a chosen outcome.</summary>
        sealed class Fixture : IDisposable
        {
            public readonly HeadlessHost Host;
            public readonly LocalGameService Service;
            public readonly SocialAndroid Platform;
            public readonly List<bool> FirstAuth = new List<bool>();

            /// <summary>
            /// The platform object and the listener are attached before the first step, by the end
            /// of which the sign-in is under way. The answer is set to take 10 milliseconds, which
            /// leaves the tests time to look at the state in between.
            /// </summary>
            public Fixture(SignInOutcome outcome)
            {
                Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Log = new Logger { WriteToConsole = false } });
                Service = new LocalGameService("Grace", Host.Engine, TimeSpan.FromMilliseconds(10)) { outcome = outcome };
                Host.Engine.Services.Register(Service);
                var node = new Node(Host.Engine, "SocialManager");
                Platform = node.AddComponent<SocialAndroid>();
                var manager = node.AddComponent<SocialManager>();
                manager.socialAndroid = Platform;
                manager.AddFirstAuthResultListener(FirstAuth.Add);
            }

            public Logger Log => Host.Engine.Log;

            /// <summary>
            /// Steps the engine until the condition holds. The sleep lets real time pass for the
            /// delayed answer, and the ten-second deadline turns an answer that does not come into
            /// a failed test instead of an endless loop.
            /// </summary>
            public void StepUntil(Func<bool> done)
            {
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!done())
                {
                    Assert.True(DateTime.UtcNow < deadline, "timed out");
                    Host.Step();
                    System.Threading.Thread.Sleep(1);
                }
            }

            public void Dispose() => Host.Dispose();
        }

        [Theory]
        [InlineData(SignInOutcome.Succeed, true)]
        [InlineData(SignInOutcome.Fail, false)]
        public void TheManagerSignsInOnceAndRepeatedCallsAreIgnoredWhileOneIsUnderWay(SignInOutcome outcome, bool signedIn)
        {
            using var f = new Fixture(outcome);
            f.Host.Step();
            Assert.Equal(1, f.Service.AuthenticateCalls);
            // This flag is already true while the sign-in is still running, and also when it later
            // fails, so it tells that a sign-in was started and not that it succeeded. The outcome
            // is in Platform.Authenticated.
            Assert.True(SocialManager.authenticated);
            Assert.True(f.Service.IsActive);
            Assert.True(f.Platform.Authenticating);
            f.Platform.Authenticate();
            Assert.True(f.Log.Contains(Repeated));
            Assert.Equal(1, f.Service.AuthenticateCalls);

            f.StepUntil(() => !f.Platform.Authenticating);
            // The listener has received exactly one result, so the ignored second call did not
            // lead to another report.
            Assert.Equal(new[] { signedIn }, f.FirstAuth);
            Assert.Equal(signedIn, f.Platform.Authenticated);
            Assert.Equal(signedIn ? "Grace" : "", f.Service.localUser.userName);
            Assert.True(f.Log.Contains(signedIn ? "SocialAndroid: Authenticated, username = Grace" : "SocialAndroid: Failed to authenticate"));

            // Signed in, a further call is ignored too; after a failure the platform may be asked again.
            f.Platform.Authenticate();
            // On success the second call adds another log line and the service count stays at 1.
            // On failure the log count stays at 1 and the service is asked a second time.
            Assert.Equal(signedIn ? 2 : 1, f.Log.Count(Repeated));
            Assert.Equal(signedIn ? 1 : 2, f.Service.AuthenticateCalls);
        }

        [Fact]
        public void ALaterManagerInTheSameRunDoesNotSignInAgain()
        {
            using var f = new Fixture(SignInOutcome.Fail);
            f.Host.Step();
            f.StepUntil(() => !f.Platform.Authenticating);
            Assert.Equal(1, f.Service.AuthenticateCalls);
            // The first manager has to be gone before another is made; the step lets the
            // destruction take effect, after which Instance is null.
            f.Platform.node.Destroy();
            f.Host.Step();
            Assert.Null(SocialManager.Instance);

            // the sign-in would succeed now, but the run has started one already
            f.Service.outcome = SignInOutcome.Succeed;
            var node = new Node(f.Host.Engine, "SocialManager");
            var platform = node.AddComponent<SocialAndroid>();
            node.AddComponent<SocialManager>().socialAndroid = platform;
            f.Host.Step(3);
            Assert.Equal(1, f.Service.AuthenticateCalls);
            Assert.False(platform.Authenticated);
        }

        /// <summary>
        /// The second host starts while the first is still alive. Each service must count one call
        /// of its own, so the mark that a sign-in was started may not carry over between engines
        /// through static state.
        /// </summary>
        [Fact]
        public void EveryRunSignsInOnceOfItsOwn()
        {
            using var first = new Fixture(SignInOutcome.Succeed);
            first.Host.Step();
            using var second = new Fixture(SignInOutcome.Succeed);
            second.Host.Step();
            Assert.Equal((1, 1), (first.Service.AuthenticateCalls, second.Service.AuthenticateCalls));
        }

        [Fact]
        public void AFailureWhilePostingAScoreIsLoggedAndTheBestScoreIsStillKept()
        {
            using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Log = new Logger { WriteToConsole = false } });
            OnlineServices.Build(new Node(host.Engine, "AppServices"));
            host.Step();
            PlayfabLeaderboard.Instance.listStatisticKey = null; // the leaderboard breaks on the way

            // The best score is stored and reported as new although posting it throws on the null
            // key list. The exception ends up in the log and does not reach the caller.
            Assert.True(DataManager.UpdateHighScore(40));
            Assert.Equal(40, DataManager.GetHighScrore());
            Assert.Contains(host.Engine.Log.Messages(), l => l.StartsWith("Post score exception: "));
            host.Step(3);
        }

        [Fact]
        public void WithoutABackendClientTheScoreIsLoggedAsNotSentAndNothingOpens()
        {
            using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Log = new Logger { WriteToConsole = false } });
            OnlineServices.Build(new Node(host.Engine, "AppServices"));
            // These steps give the login its chance to run first, so that the check below sees its
            // outcome and not just a login that has not begun.
            host.Step(3);
            Assert.False(PlayfabLogin.Instance.isLoggedIn);
            SocialManager.Instance.PostScore(12);
            SocialManager.Instance.ShowLeaderboard();
            host.Step(2);
            Assert.Contains(host.Engine.Log.Messages(), l => l.StartsWith("PlayfabLeaderboard: pos score error ") && l.Contains("ServiceNotStarted"));
            // The steps before this matter: the absence of the line proves something only after
            // the request has had frames in which to open the screen.
            Assert.False(host.Engine.Log.Contains("the leaderboard screen would open"));
        }
    }
}
