using System;
using System.Collections.Generic;
using System.Threading;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    public class LocalGameServiceTests
    {
        static void StepUntil(HeadlessHost host, Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "the sign-in did not end");
                host.Step();
                Thread.Sleep(1);
            }
        }

        [Theory]
        [InlineData(SignInOutcome.Succeed, true)]
        [InlineData(SignInOutcome.Fail, false)]
        public void ASignInEndsOnALaterFrameWithTheOutcome(SignInOutcome outcome, bool signedIn)
        {
            using var host = new HeadlessHost();
            var service = new LocalGameService("Grace", host.Engine.Post, TimeSpan.FromMilliseconds(5)) { outcome = outcome };
            var results = new List<(bool ok, int frame)>();
            service.Authenticate(ok => results.Add((ok, host.Engine.Time.frameCount)));
            Assert.Empty(results); // never on the caller's stack
            StepUntil(host, () => results.Count > 0);

            Assert.Single(results);
            Assert.Equal(signedIn, results[0].ok);
            Assert.True(results[0].frame > 0);
            Assert.Equal(signedIn, service.localUser.authenticated);
            Assert.Equal(signedIn ? "Grace" : "", service.localUser.userName);
        }

        [Fact]
        public void ASignInThatNeverFinishesNeverCallsBackAndASignedInUserStaysSignedIn()
        {
            using var host = new HeadlessHost();
            var service = new LocalGameService("Grace", host.Engine.Post, TimeSpan.Zero) { outcome = SignInOutcome.NeverFinish };
            int calls = 0;
            service.Authenticate(_ => calls++);
            for (int i = 0; i < 20; i++) { host.Step(); Thread.Sleep(1); }
            Assert.Equal(0, calls);
            Assert.False(service.localUser.authenticated);

            service.outcome = SignInOutcome.Succeed;
            bool? first = null, second = null;
            service.Authenticate(ok => first = ok);
            StepUntil(host, () => first != null);
            service.outcome = SignInOutcome.Fail;
            service.Authenticate(ok => second = ok);
            StepUntil(host, () => second != null);
            Assert.Equal((true, true), (first, second));
            Assert.Equal(3, service.AuthenticateCalls);
        }

        [Fact]
        public void TheHeadlessHostRegistersTheUserRunningIt()
        {
            using var host = new HeadlessHost();
            Assert.Same(host.GameService, host.Engine.Services.Get<LocalGameService>());
            Assert.False(host.GameService.IsActive);
        }
    }
}
