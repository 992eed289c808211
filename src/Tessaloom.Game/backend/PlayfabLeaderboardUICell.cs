using System.Collections.Generic;
using System.Globalization;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// One row of the leaderboard screen: the name, the score and (when the cell has one) the rank. The medal
    /// rows and the player's own cell have a watch button, shown where a verified game stands behind the entry;
    /// the score and the name then make room for it.
    /// </summary>
    public class PlayfabLeaderboardUICell : Component
    {
        // Scores are grouped as in American English, "1,234,567"; the invariant culture writes N0 exactly so
        // (and the game runs without culture data).
        static readonly CultureInfo ScoreCulture = CultureInfo.InvariantCulture;

        /// <summary>True for the three medal cells.</summary>
        public bool isMedal;
        /// <summary>Shows the name on one line (the screen sets it so): a long name is drawn smaller, then cut by its width with an ellipsis, in every row alike.</summary>
        public Text nameText;
        public Text scoreText;
        public Text positionText;
        public Node m_CellRect;
        /// <summary>Plays the entry's game back; null for the rows that have none.</summary>
        public Button watchButton;
        /// <summary>How far the score moves left (and the name gets shorter) while the watch button shows.</summary>
        public float watchRoom = 84f;
        PlayerLeaderboardEntry m_data;
        bool watchShown;

        protected override bool WantsUpdate => false;

        public PlayerLeaderboardEntry data => m_data;
        public Node cellRect => m_CellRect ?? node;

        public void SetupData(PlayerLeaderboardEntry entry)
        {
            m_data = entry;
            if (entry == null) return;
            if (nameText != null) nameText.text = ShownName(entry);
            if (scoreText != null) scoreText.text = FormatScore(entry.StatValue);
            if (positionText != null) positionText.text = FormatPosition(entry.Position);
            ShowWatch(entry.HasReplay);
        }

        /// <summary>Shows or hides the watch button; the score and the name move aside for it, and back.</summary>
        public void ShowWatch(bool shown)
        {
            if (watchButton == null) return;
            watchButton.node.SetActive(shown);
            if (shown == watchShown) return;
            watchShown = shown;
            float room = shown ? watchRoom : -watchRoom;
            if (scoreText != null)
            {
                var n = scoreText.node;
                n.anchoredPosition = new System.Numerics.Vector2(n.anchoredPosition.X - room, n.anchoredPosition.Y);
            }
            if (nameText != null)
            {
                var n = nameText.node;
                n.sizeDelta = new System.Numerics.Vector2(n.sizeDelta.X - room, n.sizeDelta.Y);
            }
        }

        public void SetupScore(int score, int pos)
        {
            if (scoreText != null) scoreText.text = FormatScore(score);
            if (positionText != null) positionText.text = pos < 0 ? "***" : FormatPosition(pos);
        }

        /// <summary>
        /// The name a row shows: "NoName_" and the id's start for none. A long name is not cut by a count of
        /// characters (that cut a name short in a half-empty row, and could split a character in two): the
        /// name text fits it to the row's width.
        /// </summary>
        public static string ShownName(PlayerLeaderboardEntry entry)
        {
            string name = entry.DisplayName;
            if (string.IsNullOrEmpty(name))
            {
                string id = entry.PlayerId ?? "";
                return Cached(noNames, id, static i => "NoName_" + i.Substring(0, System.Math.Min(2, i.Length)) + "...");
            }
            return name;
        }

        // Rows are filled anew whenever they scroll into view: the same few texts are made once, not every time.
        // (one set per thread: every engine runs on its own, and tests run engines side by side)
        [System.ThreadStatic] static Dictionary<int, string> scoreTexts;
        [System.ThreadStatic] static Dictionary<int, string> positionTexts;
        [System.ThreadStatic] static Dictionary<string, string> noNameTexts;
        static Dictionary<int, string> scores => scoreTexts ??= new Dictionary<int, string>();
        static Dictionary<int, string> positions => positionTexts ??= new Dictionary<int, string>();
        static Dictionary<string, string> noNames => noNameTexts ??= new Dictionary<string, string>();
        const int CacheLimit = 8192;

        static string FormatScore(int score) => Cached(scores, score, static v => v.ToString("N0", ScoreCulture));

        static string FormatPosition(int pos) => Cached(positions, pos, static p => (p + 1).ToString(CultureInfo.InvariantCulture));

        static string Cached<TKey>(Dictionary<TKey, string> cache, TKey key, System.Func<TKey, string> make)
        {
            if (cache.TryGetValue(key, out var text)) return text;
            if (cache.Count >= CacheLimit) cache.Clear();
            text = make(key);
            cache[key] = text;
            return text;
        }
    }
}
