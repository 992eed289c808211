using System;
using System.IO;

namespace Loom
{
    /// <summary>The device's unique identifier: made once at random and kept in the data folder.</summary>
    public static class DeviceId
    {
        public const string FileName = "device-id";

        public static string LoadOrCreate(string dataFolder, Logger log)
        {
            if (dataFolder == null) return NewId();
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (IsValid(text))
                    {
                        AtomicFile.MakePrivate(path);
                        return text;
                    }
                    // The identifier is the account's only key: a new one is a new account with none of the
                    // player's ranks, so the old file is kept for whoever wants to recover it.
                    if (AtomicFile.SetAside(path, "DeviceId", "does not hold a valid identifier", log) == null)
                        return NewId();
                    log?.Info("DeviceId: making a new device identifier");
                }
                var id = NewId();
                AtomicFile.WriteText(path, id);
                return id;
            }
            catch (Exception ex)
            {
                log?.Error("DeviceId: cannot keep the device identifier in " + path + ": " + ex.Message + "; using one for this run only");
                return NewId();
            }
        }

        static string NewId() => Guid.NewGuid().ToString("N");

        static bool IsValid(string s)
        {
            if (s.Length < 8 || s.Length > 64) return false;
            foreach (char c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
            return true;
        }
    }
}
