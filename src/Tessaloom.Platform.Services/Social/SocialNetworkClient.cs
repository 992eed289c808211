using System;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// The social network client of the desktop: initialising it and reporting the app's activation are
    /// local book-keeping, and sharing a link puts the share text and the link on the clipboard and tells
    /// <see cref="LinkShared"/>, so the game can show a short "Link copied" notice.
    /// </summary>
    public sealed class SocialNetworkClient
    {
        readonly ISystemServices system;
        readonly Logger log;
        readonly Engine engine;

        /// <summary>What goes on the clipboard before the link (a setting of the game).</summary>
        public string shareMessage = "";
        public bool IsInitialized { get; private set; }
        public int Activations { get; private set; }
        /// <summary>Told the clipboard text after every share (on the frame loop).</summary>
        public event Action<string> LinkShared;

        public SocialNetworkClient(Engine engine)
        {
            this.engine = engine;
            system = engine.System;
            log = engine.Log;
        }

        /// <summary>Initialises the client; the init-complete callback runs on the next frame, as a real SDK's would.</summary>
        public void Init(Action onInitComplete, Action<bool> onHideApp)
        {
            IsInitialized = true;
            if (onInitComplete != null) engine.Post(onInitComplete);
        }

        public void ActivateApp()
        {
            Activations++;
            log.Info("SocialNetworkClient: app activated");
        }

        /// <summary>Shares a link: the share text, the title and description when given, and the link, on the clipboard.</summary>
        public void ShareLink(string contentUrl, string contentTitle = "", string contentDescription = "", string photoUrl = null, Action<bool> callback = null)
        {
            if (!SafeUrl.IsOpenable(contentUrl, out var uri))
            {
                log.Warning("SocialNetworkClient: refused to share \"" + contentUrl + "\": only http and https links are shared");
                callback?.Invoke(false);
                return;
            }
            string text = Join(shareMessage, contentTitle, contentDescription, uri.AbsoluteUri);
            system.SetClipboard(text);
            log.Info("SocialNetworkClient: link copied to the clipboard: " + uri.AbsoluteUri);
            try { LinkShared?.Invoke(text); }
            catch (Exception ex) { log.Error("SocialNetworkClient: share listener failed: " + ex.Message); }
            callback?.Invoke(true);
        }

        static string Join(params string[] parts)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var p in parts)
            {
                if (string.IsNullOrWhiteSpace(p)) continue;
                if (sb.Length > 0) sb.Append(' ');
                sb.Append(p.Trim());
            }
            return sb.ToString();
        }
    }
}
