using System.Globalization;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>One row of the leaderboard screen: the name, the score and (when the cell has one) the rank.</summary>
    public class PlayfabLeaderboardUICell : Component
    {
        // Scores are grouped as in American English, "1,234,567"; the invariant culture writes N0 exactly so
        // (and the game runs without culture data).
        static readonly CultureInfo ScoreCulture = CultureInfo.InvariantCulture;

        /// <summary>True for the three medal cells; only they shorten long names.</summary>
        public bool isMedal;
        public Text nameText;
        public Text scoreText;
        public Text positionText;
        public int nameLengthMax = 14;
        public Node m_CellRect;
        PlayerLeaderboardEntry m_data;

        protected override bool WantsUpdate => false;

        public PlayerLeaderboardEntry data => m_data;
        public Node cellRect => m_CellRect ?? node;

        public void SetupData(PlayerLeaderboardEntry entry)
        {
            m_data = entry;
            if (entry == null) return;
            string name = entry.DisplayName;
            if (string.IsNullOrEmpty(name))
            {
                string id = entry.PlayerId ?? "";
                name = "NoName_" + id.Substring(0, System.Math.Min(2, id.Length)) + "...";
            }
            else if (isMedal && name.Length > nameLengthMax)
            {
                name = string.Format("{0}...", name.Substring(0, nameLengthMax - 3));
            }
            if (nameText != null) nameText.text = name;
            if (scoreText != null) scoreText.text = FormatScore(entry.StatValue);
            if (positionText != null) positionText.text = (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
        }

        public void SetupScore(int score, int pos)
        {
            if (scoreText != null) scoreText.text = FormatScore(score);
            if (positionText != null) positionText.text = pos < 0 ? "***" : (pos + 1).ToString(CultureInfo.InvariantCulture);
        }

        static string FormatScore(int score) => score.ToString("N0", ScoreCulture);
    }
}
