using System;
using System.IO;

namespace Loom
{
    /// <summary>
    /// The device's unique identifier: made once at random and kept in the data folder, with a second copy in
    /// the preference store. The identifier is the player's only key to their account, so one damaged copy is
    /// recovered from the other; only when both are gone is a new identifier (a new account) made.
    /// </summary>
    public static class DeviceId
    {
        public const string FileName = "device-id";
        /// <summary>The preference key of the second copy.</summary>
        public const string PrefsKey = "DEVICE_ID_KEY";

        public static string LoadOrCreate(string dataFolder, Logger log, PreferenceStore prefs = null)
        {
            if (dataFolder == null) return NewId();
            var path = Path.Combine(dataFolder, FileName);
            string copy = prefs?.GetString(PrefsKey, "").Trim() ?? "";
            if (!IsValid(copy)) copy = null;
            string text;
            try
            {
                text = File.Exists(path) ? File.ReadAllText(path).Trim() : null;
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                // The file is there but cannot be read: it is left as it is (it may be readable next time).
                if (copy != null)
                {
                    log?.Warning("DeviceId: " + path + " cannot be read (" + ex.Message + "); using the copy in the preference store");
                    return copy;
                }
                log?.Error("DeviceId: cannot read the device identifier in " + path + ": " + ex.Message + "; using one for this run only");
                return NewId();
            }
            try
            {
                if (text != null && IsValid(text))
                {
                    AtomicFile.MakePrivate(path);
                    KeepCopy(prefs, text, copy, log);
                    return text;
                }
                if (text != null)
                {
                    // The identifier is the account's only key: the damaged file is kept for whoever wants to
                    // look at it, and the copy (when whole) takes its place.
                    if (AtomicFile.SetAside(path, "DeviceId", "does not hold a valid identifier", log) == null)
                        return copy ?? NewId();
                }
                string id;
                if (copy != null)
                {
                    id = copy;
                    log?.Info("DeviceId: " + (text != null ? "recovered" : "restored") + " the device identifier from the copy in the preference store");
                }
                else
                {
                    id = NewId();
                    log?.Info("DeviceId: making a new device identifier");
                    KeepCopy(prefs, id, null, log);
                }
                AtomicFile.WriteText(path, id);
                return id;
            }
            catch (Exception ex)
            {
                log?.Error("DeviceId: cannot keep the device identifier in " + path + ": " + ex.Message + (copy != null ? "; the copy in the preference store is kept" : "; using one for this run only"));
                return copy ?? NewId();
            }
        }

        /// <summary>Writes the second copy when the store does not hold this identifier yet.</summary>
        static void KeepCopy(PreferenceStore prefs, string id, string copy, Logger log)
        {
            if (prefs == null || copy == id) return;
            if (copy != null) log?.Warning("DeviceId: the copy in the preference store differed from the device-id file; the file's identifier is kept");
            prefs.SetString(PrefsKey, id);
            prefs.Save();
        }

        static string NewId() => Guid.NewGuid().ToString("N");

        static bool IsValid(string s)
        {
            if (s == null || s.Length < 8 || s.Length > 64) return false;
            foreach (char c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
            return true;
        }
    }
}
