using System;
using System.IO;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// The player's public handle on this device: the name the local game service signs in with, as a phone's
    /// gamer account has one. It is made once at random from friendly words ("AmberOtter27"), kept in the data
    /// folder, and changed when the player chooses a display name. It is never the operating system's login
    /// name, which is often a person's real name.
    /// </summary>
    public static class PlayerHandle
    {
        public const string FileName = "player-handle";
        public const int MaxLength = 25;

        static readonly string[] Adjectives =
        {
            "Amber", "Brisk", "Calm", "Clever", "Coral", "Cosmic", "Dapper", "Dusky", "Eager", "Fuzzy", "Gentle", "Golden",
            "Happy", "Jolly", "Kind", "Lucky", "Mellow", "Misty", "Nimble", "Plucky", "Quiet", "Rapid", "Rosy", "Sunny",
            "Swift", "Tidy", "Velvet", "Witty", "Zesty", "Bright", "Lively", "Merry",
        };

        static readonly string[] Animals =
        {
            "Otter", "Falcon", "Panda", "Heron", "Badger", "Lynx", "Puffin", "Gecko", "Koala", "Marten", "Robin", "Tapir",
            "Walrus", "Wombat", "Beaver", "Bison", "Crane", "Dingo", "Ferret", "Finch", "Ibex", "Lemur", "Magpie", "Newt",
            "Osprey", "Pika", "Quokka", "Raven", "Seal", "Stoat", "Toucan", "Yak",
        };

        /// <summary>A new friendly handle: two words and a number of two digits.</summary>
        public static string NewHandle(Random random)
        {
            random ??= Random.Shared;
            return Adjectives[random.Next(Adjectives.Length)] + Animals[random.Next(Animals.Length)] + random.Next(10, 100);
        }

        /// <summary>The stored handle, or a new one stored for the next runs. Without a folder the handle lasts one run.</summary>
        public static string LoadOrCreate(string dataFolder, Logger log, Random random = null)
        {
            if (dataFolder == null) return NewHandle(random);
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (IsUsable(text)) return text;
                    if (AtomicFile.SetAside(path, "PlayerHandle", "does not hold a usable handle", log) == null) return NewHandle(random);
                }
                var handle = NewHandle(random);
                AtomicFile.WriteText(path, handle);
                return handle;
            }
            catch (Exception ex)
            {
                log?.Error("PlayerHandle: cannot keep the player's handle in " + path + ": " + ex.Message + "; using one for this run only");
                return NewHandle(random);
            }
        }

        /// <summary>Keeps a handle the player chose (a display name the backend accepted). Failures are logged.</summary>
        public static bool Store(string dataFolder, string handle, Logger log)
        {
            if (dataFolder == null || !IsUsable(handle)) return false;
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                AtomicFile.WriteText(path, handle);
                return true;
            }
            catch (Exception ex)
            {
                log?.Error("PlayerHandle: cannot store the player's handle in " + path + ": " + ex.Message);
                return false;
            }
        }

        /// <summary>One line of at most 25 characters with something visible and no control characters.</summary>
        public static bool IsUsable(string s)
        {
            if (string.IsNullOrWhiteSpace(s) || s.Length > MaxLength || s.Trim() != s) return false;
            foreach (char c in s) if (char.IsControl(c)) return false;
            return true;
        }
    }
}
