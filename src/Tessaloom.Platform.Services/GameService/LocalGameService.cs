using System;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>How the next sign-in ends; tests use the other two.</summary>
    public enum SignInOutcome { Succeed, Fail, NeverFinish }

    /// <summary>
    /// The platform game service of the desktop: the player's public handle on this device (see
    /// <see cref="PlayerHandle"/>) becomes the signed-in user's name. Signing in takes a short while on the
    /// engine's clock and ends on a later frame, like a real service would, so nobody comes to rely on it
    /// being immediate. The host creates it and registers it with the engine's services; a game makes it the
    /// active social service before it signs in.
    /// </summary>
    public sealed class LocalGameService : IPlatformGameService
    {
        public static readonly TimeSpan DefaultDelay = TimeSpan.FromMilliseconds(400);

        string handle;
        readonly Engine engine;
        readonly TimeSpan delay;
        readonly string dataFolder;

        public LocalUser localUser { get; } = new LocalUser();
        /// <summary>How the next sign-in attempts end.</summary>
        public SignInOutcome outcome = SignInOutcome.Succeed;
        /// <summary>Whether the game made this the active social service.</summary>
        public bool IsActive { get; private set; }
        /// <summary>Writes each step of a sign-in to the log (given to <see cref="Activate"/>).</summary>
        public bool DebugLog { get; set; }
        /// <summary>Sign-ins started so far.</summary>
        public int AuthenticateCalls { get; private set; }
        /// <summary>The name the user signs in with.</summary>
        public string Handle => handle;

        Logger log;

        /// <param name="handle">The player's public handle: the name the signed-in user gets.</param>
        /// <param name="engine">Whose frame loop runs the sign-in's end.</param>
        /// <param name="dataFolder">Where a changed handle is kept (see <see cref="PlayerHandle"/>); none keeps it for the run.</param>
        public LocalGameService(string handle, Engine engine, TimeSpan? delay = null, string dataFolder = null)
        {
            this.handle = handle ?? "";
            this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
            this.delay = delay is { } d && d >= TimeSpan.Zero ? d : DefaultDelay;
            this.dataFolder = dataFolder;
        }

        /// <summary>The service for this device's player: the handle kept in the data folder, made on the first run.</summary>
        public static LocalGameService ForDevice(Engine engine, string dataFolder, Logger log) =>
            new LocalGameService(PlayerHandle.LoadOrCreate(dataFolder, log), engine, null, dataFolder);

        /// <summary>
        /// The player chose another public name (the backend accepted it as the display name): the handle
        /// follows it, for this run and the next ones.
        /// </summary>
        public void Rename(string newHandle)
        {
            if (!PlayerHandle.IsUsable(newHandle) || newHandle == handle) return;
            handle = newHandle;
            if (localUser.authenticated) localUser.userName = newHandle;
            PlayerHandle.Store(dataFolder, newHandle, log ?? engine.Log);
        }

        /// <summary>Makes this the platform's active social service; the log receives the debug lines.</summary>
        public void Activate(Logger log = null)
        {
            IsActive = true;
            this.log = log;
        }

        /// <summary>
        /// Signs the user in. Returns at once; the callback runs on a later frame with the outcome
        /// (never when the outcome is <see cref="SignInOutcome.NeverFinish"/>). A signed-in user stays signed in.
        /// </summary>
        public void Authenticate(Action<bool> callback)
        {
            AuthenticateCalls++;
            var wanted = outcome;
            Debug("LocalGameService: signing in " + handle);
            if (wanted == SignInOutcome.NeverFinish) return;
            engine.After(delay.TotalSeconds, () => Finish(wanted == SignInOutcome.Succeed, callback));
        }

        void Finish(bool success, Action<bool> callback)
        {
            if (success)
            {
                localUser.userName = handle;
                localUser.authenticated = true;
            }
            bool result = localUser.authenticated;
            Debug("LocalGameService: sign-in " + (result ? "succeeded for " + handle : "failed"));
            callback?.Invoke(result);
        }

        void Debug(string line)
        {
            if (DebugLog) log?.Info(line);
        }
    }
}
