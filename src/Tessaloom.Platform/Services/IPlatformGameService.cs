using System;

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

    /// <summary>
    /// The platform's game service as the game uses it: made the active social service, then signed in to
    /// on a later frame; the signed-in user's name follows a display name the backend accepted.
    /// </summary>
    public interface IPlatformGameService
    {
        LocalUser localUser { get; }
        /// <summary>Whether the game made this the active social service.</summary>
        bool IsActive { get; }
        /// <summary>Writes each step of a sign-in to the log (given to <see cref="Activate"/>).</summary>
        bool DebugLog { get; set; }
        void Activate(Logger log = null);
        /// <summary>Starts a sign-in; the callback runs on a later frame with its outcome.</summary>
        void Authenticate(Action<bool> callback);
        void Rename(string newHandle);
    }
}
