namespace Korvel.Playfab
{
    /// <summary>The online leaderboards, in the order the leaderboard screen offers them.</summary>
    public enum LeaderboardType
    {
        Today = 0,
        ThisWeek = 1,
        AllTime = 2,
    }
}
