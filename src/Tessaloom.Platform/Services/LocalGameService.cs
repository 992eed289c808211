using System;
using System.Threading.Tasks;

namespace Loom
{
    /// <summary>The player as the platform's game service knows them.</summary>
    public sealed class LocalUser
    {
        /// <summary>True once a sign-in has succeeded.</summary>
        public bool authenticated { get; internal set; }
        /// <summary>The signed-in user's name; empty until then.</summary>
        public string userName { get; internal set; } = "";
    }

    /// <summary>How the next sign-in ends; tests use the other two.</summary>
    public enum SignInOutcome { Succeed, Fail, NeverFinish }

    /// <summary>
    /// The platform game service of the desktop: the user of the operating system becomes the signed-in
    /// user. Signing in takes a short while and ends on a later frame, like a real service would, so
    /// nobody comes to rely on it being immediate. The host creates it and registers it with the engine's
    /// services; a game makes it the active social service before it signs in.
    /// </summary>
    public sealed class LocalGameService
    {
        public static readonly TimeSpan DefaultDelay = TimeSpan.FromMilliseconds(400);

        readonly string osUserName;
        readonly Action<Action> post;
        readonly TimeSpan delay;

        public readonly LocalUser localUser = new LocalUser();
        /// <summary>How the next sign-in attempts end.</summary>
        public SignInOutcome outcome = SignInOutcome.Succeed;
        /// <summary>Whether the game made this the active social service.</summary>
        public bool IsActive { get; private set; }
        /// <summary>Writes each step of a sign-in to the log (given to <see cref="Activate"/>).</summary>
        public bool DebugLog { get; set; }
        /// <summary>Sign-ins started so far.</summary>
        public int AuthenticateCalls { get; private set; }

        Logger log;

        /// <param name="osUserName">The name the signed-in user gets (the desktop passes the OS account's name).</param>
        /// <param name="post">Runs a callback on the frame loop (the engine's Post).</param>
        public LocalGameService(string osUserName, Action<Action> post, TimeSpan? delay = null)
        {
            this.osUserName = osUserName ?? "";
            this.post = post ?? throw new ArgumentNullException(nameof(post));
            this.delay = delay is { } d && d >= TimeSpan.Zero ? d : DefaultDelay;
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
            Debug("LocalGameService: signing in " + osUserName);
            if (wanted == SignInOutcome.NeverFinish) return;
            Task.Delay(delay).ContinueWith(_ => post(() => Finish(wanted == SignInOutcome.Succeed, callback)), TaskScheduler.Default);
        }

        void Finish(bool success, Action<bool> callback)
        {
            if (success)
            {
                localUser.userName = osUserName;
                localUser.authenticated = true;
            }
            bool result = localUser.authenticated;
            Debug("LocalGameService: sign-in " + (result ? "succeeded for " + osUserName : "failed"));
            callback?.Invoke(result);
        }

        void Debug(string line)
        {
            if (DebugLog) log?.Info(line);
        }
    }
}
