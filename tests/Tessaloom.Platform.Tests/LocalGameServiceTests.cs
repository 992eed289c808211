using System;
using System.Collections.Generic;
using System.IO;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    public class LocalGameServiceTests
    {
        [Theory]
        [InlineData(SignInOutcome.Succeed, true)]
        [InlineData(SignInOutcome.Fail, false)]
        public void ASignInEndsAfterItsDelayOnTheEngineClock(SignInOutcome outcome, bool signedIn)
        {
            // With frames of 0.1 s a delay of 0.4 s is still open after three frames and ends in
            // the fourth, which is the frame number expected below.
            using var host = new HeadlessHost { FrameTime = 0.1f };
            var service = new LocalGameService("Grace", host.Engine, TimeSpan.FromSeconds(0.4)) { outcome = outcome };
            var results = new List<(bool ok, int frame)>();
            service.Authenticate(ok => results.Add((ok, host.Engine.Time.frameCount)));
            Assert.Empty(results); // never on the caller's stack
            host.Step(3);
            Assert.Empty(results);
            host.Step();

            var (ok, frame) = Assert.Single(results);
            Assert.Equal(signedIn, ok);
            Assert.Equal(4, frame);
            Assert.Equal(signedIn, service.localUser.authenticated);
            Assert.Equal(signedIn ? "Grace" : "", service.localUser.userName);
        }

        /// <summary>
        /// With NeverFinish the callback does not come even with a delay of zero. Once a user is
        /// signed in, a further call reports true although the outcome is now Fail. All three calls
        /// are counted, the unfinished one too.
        /// </summary>
        [Fact]
        public void ASignInThatNeverFinishesNeverCallsBackAndASignedInUserStaysSignedIn()
        {
            using var host = new HeadlessHost();
            var service = new LocalGameService("Grace", host.Engine, TimeSpan.Zero) { outcome = SignInOutcome.NeverFinish };
            int calls = 0;
            service.Authenticate(_ => calls++);
            host.Step(20);
            Assert.Equal(0, calls);
            Assert.False(service.localUser.authenticated);

            service.outcome = SignInOutcome.Succeed;
            // Nullable, so that a callback that did not come differs from one that reported false.
            bool? first = null, second = null;
            service.Authenticate(ok => first = ok);
            host.Step();
            service.outcome = SignInOutcome.Fail;
            service.Authenticate(ok => second = ok);
            host.Step();
            Assert.Equal((true, true), (first, second));
            Assert.Equal(3, service.AuthenticateCalls);
        }

        [Fact]
        public void TheHeadlessHostRegistersAGameServiceThatIsNotTheLoginName()
        {
            using var host = new HeadlessHost();
            Assert.Same(host.GameService, host.Engine.Services.Get<LocalGameService>());
            Assert.False(host.GameService.IsActive);
            Assert.NotEqual(Environment.UserName, host.GameService.Handle);
        }

        [Fact]
        public void TheDevicesHandleIsMadeOnceKeptPrivateAndFollowsARename()
        {
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-handle-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                using var host = new HeadlessHost();
                var log = new Logger { WriteToConsole = false };
                var first = LocalGameService.ForDevice(host.Engine, dir, log);
                // Two capitalised words and two digits.
                Assert.Matches("^[A-Z][a-z]+[A-Z][a-z]+[0-9]{2}$", first.Handle);
                Assert.NotEqual(Environment.UserName, first.Handle);
                // A second service on the same folder reads the stored handle instead of making a
                // new one.
                Assert.Equal(first.Handle, LocalGameService.ForDevice(host.Engine, dir, log).Handle);
                var file = Path.Combine(dir, PlayerHandle.FileName);
                // Readable and writable by the owner and nobody else. Windows has no such mode,
                // and GetUnixFileMode throws there.
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

                // The callback may be null. One second of frames is enough for the device
                // service's sign-in to end.
                first.Authenticate(null);
                host.StepSeconds(1);
                Assert.Equal(first.Handle, first.localUser.userName);
                // A rename changes the signed-in user at once and is written to the file, from
                // which the next service reads it.
                first.Rename("Zoë Ångström");
                Assert.Equal("Zoë Ångström", first.localUser.userName);
                Assert.Equal("Zoë Ångström", LocalGameService.ForDevice(host.Engine, dir, log).Handle);
                // A blank name is ignored, and the file still holds the bare name with no line
                // break after it.
                first.Rename("   ");
                Assert.Equal("Zoë Ångström", File.ReadAllText(file));
            }
            finally { Directory.Delete(dir, true); }
        }

        /// <summary>
        /// An empty file, two lines and a name of 45 characters are all refused. The old content
        /// survives unchanged in exactly one ".damaged-" file, and the new handle is stored, so a
        /// second load returns the same one.
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("two\nlines")]
        [InlineData("a name far longer than twenty-five characters")]
        public void AnUnusableHandleFileIsSetAsideAndANewHandleMade(string content)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-handle-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var log = new Logger { WriteToConsole = false };
                File.WriteAllText(Path.Combine(dir, PlayerHandle.FileName), content);
                var handle = PlayerHandle.LoadOrCreate(dir, log);
                Assert.True(PlayerHandle.IsUsable(handle));
                Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, PlayerHandle.FileName + ".damaged-*"))));
                Assert.Equal(handle, PlayerHandle.LoadOrCreate(dir, log));
            }
            finally { Directory.Delete(dir, true); }
        }
    }
}
