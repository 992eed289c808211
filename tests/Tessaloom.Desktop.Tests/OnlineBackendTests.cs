/*
 * Runs the desktop's backend against real services in each way it can start: offline, embedded at
 * once, embedded when asked, and standalone at a given address. A test parses a command line,
 * starts the backend on a temp data folder and connects it to a headless host's engine, from which
 * the client is then fetched. Logging in proves the connection, and NewlyCreated tells whether the
 * database already knew the device. Answers are awaited by stepping the host, so a test that stops
 * stepping would not see them.
 */
using System;
using System.IO;
using System.Threading;
using Loom;
using Loom.Backend;
using Tessaloom.Backend;
using Tessaloom.Desktop;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Desktop
{
    public class OnlineBackendTests
    {
        /// <summary>
        /// Makes a new folder under a random name, so that tests cannot meet each other's database.
        /// The caller has to delete it.
        /// </summary>
        static string TempFolder()
        {
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-desktop-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            return dir;
        }

        /// <summary>Logs in through the registered client, stepping frames until the answer is there.</summary>
        static (LoginResult ok, BackendError error) LogIn(HeadlessHost host)
        {
            // One of these is set by a callback and ends the loop below. The caller checks error
            // first, because ok stays null when the login failed.
            LoginResult ok = null;
            BackendError error = null;
            host.Engine.Services.Get<BackendClient>().LoginWithDeviceId(
                new LoginWithDeviceIdRequest { DeviceId = "desktop-test", CreateAccount = true }, r => ok = r, e => error = e);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (ok == null && error == null)
            {
                // Fails the test after 30 seconds instead of letting it hang when neither callback
                // comes.
                Assert.True(DateTime.UtcNow < deadline, "no answer from the backend");
                host.Step();
                // A short pause between frames leaves processor time to the service, which runs in
                // this same process.
                Thread.Sleep(2);
            }
            return (ok, error);
        }

        [Fact]
        public void OfflineThereIsNoClientAndNoService()
        {
            using var host = new HeadlessHost();
            string data = TempFolder();
            try
            {
                using var backend = OnlineBackend.Start(CommandLine.Parse(new[] { "--offline" }), data, host.Engine.Log);
                backend.Connect(host.Engine);
                Assert.Equal("offline", backend.Mode);
                // Offline, the lookup yields null, so code that uses the client has to allow for
                // its absence.
                Assert.Null(host.Engine.Services.Get<BackendClient>());
                // The data folder must stay entirely empty, not merely free of a database.
                Assert.Empty(Directory.GetFileSystemEntries(data));
            }
            finally
            {
                // A file still held open must not turn the test's result into a clean-up error;
                // the folder is then left behind in the temp directory.
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        [Fact]
        public void TheEmbeddedServiceKeepsItsDatabaseInTheDataFolderAndLetsGoOfItOnExit()
        {
            string data = TempFolder();
            try
            {
                // The backend is declared after the host and so is disposed before it, while the
                // engine and its log are still there.
                using (var host = new HeadlessHost())
                using (var backend = OnlineBackend.Start(CommandLine.Parse(new string[0]), data, host.Engine.Log))
                {
                    backend.Connect(host.Engine);
                    Assert.True(backend.IsEmbedded);
                    var (ok, error) = LogIn(host);
                    Assert.True(error == null, error?.ToString());
                    Assert.True(ok.NewlyCreated);
                    Assert.True(File.Exists(Path.Combine(data, OnlineBackend.DatabaseFileName)));
                    // Disposed by hand so that the log can be read while the host is alive. The
                    // using disposes it once more at the end of the block, so a second Dispose
                    // must do no harm.
                    backend.Dispose();
                    Assert.True(host.Engine.Log.Contains("Backend: the embedded service stopped"));
                }
                // Stopped cleanly: another service may open the same file, and the account is in it.
                var again = BackendHost.Start(new BackendOptions { DatabasePath = Path.Combine(data, OnlineBackend.DatabaseFileName) });
                try
                {
                    var address = again.Ready.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
                    using var host = new HeadlessHost();
                    // No OnlineBackend takes part here, so the client is built by hand. It gets
                    // the engine's Post for its callbacks and must be registered, since LogIn
                    // looks it up in the engine's services.
                    using var client = new BackendClient(address, "tessaloom", host.Engine.Post);
                    host.Engine.Services.Register(client);
                    var (ok, error) = LogIn(host);
                    Assert.True(error == null, error?.ToString());
                    // LogIn sends the same device id as before, so an account that is not new must
                    // have come from the file the first service wrote.
                    Assert.False(ok.NewlyCreated);
                }
                finally
                {
                    // Comes after the client and host are disposed at the end of the try, and
                    // before the outer finally deletes the folder holding the database.
                    again.StopAsync().Wait(TimeSpan.FromSeconds(10));
                }
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        [Fact]
        public void AServiceStartedWhenAskedWaitsForTheAskAndARunThatEndsFirstNeverStartsIt()
        {
            string data = TempFolder();
            try
            {
                using (var host = new HeadlessHost())
                using (var backend = OnlineBackend.Start(CommandLine.Parse(new string[0]), data, host.Engine.Log, whenAsked: true))
                {
                    backend.Connect(host.Engine);
                    // Gives a service that wrongly starts on its own time to create its database
                    // file, which the next check would then find.
                    Thread.Sleep(300);
                    Assert.False(File.Exists(Path.Combine(data, OnlineBackend.DatabaseFileName)), "the service started before it was asked to");
                    backend.Dispose();
                    Assert.True(host.Engine.Log.Contains("Backend: the run ended before the embedded service was started"));
                    // Ending a run without ever starting the service is a normal course and must
                    // log no error.
                    Assert.Empty(host.Engine.Log.Messages(LogLevel.Error));
                }
                // Looked at again after disposal, as shutting down must not start the service
                // either. The second half relies on this too: it reuses the folder and expects a
                // new account.
                Assert.False(File.Exists(Path.Combine(data, OnlineBackend.DatabaseFileName)));

                using (var host = new HeadlessHost())
                using (var backend = OnlineBackend.Start(CommandLine.Parse(new string[0]), data, host.Engine.Log, whenAsked: true))
                {
                    backend.Connect(host.Engine);
                    // a call made before the ask waits for the service, and is answered once it has started
                    LoginResult ok = null;
                    BackendError error = null;
                    // LogIn cannot be used here: it sends and then waits at once, and would run
                    // into its deadline because the service is started only after the call.
                    host.Engine.Services.Get<BackendClient>().LoginWithDeviceId(
                        new LoginWithDeviceIdRequest { DeviceId = "desktop-test", CreateAccount = true }, r => ok = r, e => error = e);
                    backend.StartService();
                    var deadline = DateTime.UtcNow.AddSeconds(30);
                    while (ok == null && error == null)
                    {
                        Assert.True(DateTime.UtcNow < deadline, "no answer from the backend");
                        host.Step();
                        Thread.Sleep(2);
                    }
                    Assert.True(error == null, error?.ToString());
                    Assert.True(ok.NewlyCreated);
                }
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        [Fact]
        public void AStandaloneServiceIsUsedInsteadOfTheEmbeddedOne()
        {
            // The service keeps its database apart from the desktop's data folder, so a database
            // file turning up in data would betray an embedded service.
            string data = TempFolder(), serviceFolder = TempFolder();
            var service = BackendHost.Start(new BackendOptions { DatabasePath = Path.Combine(serviceFolder, "backend.db") });
            try
            {
                // The address is known only once the service is ready; waiting longer than 30
                // seconds throws.
                var address = service.Ready.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
                using var host = new HeadlessHost();
                using var backend = OnlineBackend.Start(CommandLine.Parse(new[] { "--backend", address.ToString() }), data, host.Engine.Log);
                backend.Connect(host.Engine);
                Assert.False(backend.IsEmbedded);
                var (ok, error) = LogIn(host);
                Assert.True(error == null, error?.ToString());
                Assert.True(ok.NewlyCreated);
                Assert.False(File.Exists(Path.Combine(data, OnlineBackend.DatabaseFileName)));
            }
            finally
            {
                service.StopAsync().Wait(TimeSpan.FromSeconds(10));
                // Each folder has its own try, so failing to delete the first still lets the
                // second be removed.
                foreach (var dir in new[] { data, serviceFolder })
                    try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }
}
