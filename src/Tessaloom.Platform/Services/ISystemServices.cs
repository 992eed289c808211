using System;
using System.Diagnostics;

namespace Loom
{
    /// <summary>What the game asks of the operating system beyond drawing: opening addresses, the clipboard.</summary>
    public interface ISystemServices
    {
        /// <summary>Opens an http(s) address in the user's browser; anything else is refused. Returns whether it was handed over.</summary>
        bool OpenUrl(string url);
        void SetClipboard(string text);
        string GetClipboard();
    }
}
