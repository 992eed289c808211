using System;
using System.Collections.Generic;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// The game's use of the backend's player statistics: every final score goes to the all-time, weekly
    /// and daily score statistics, usage counters go to theirs, and the leaderboard screen reads pages and
    /// the player's own rank through here. It remembers the statistic version each leaderboard last
    /// reported, so a rank from before a daily or weekly reset is not shown as today's.
    /// </summary>
    public class PlayfabLeaderboard : Component
    {
        public static PlayfabLeaderboard Instance => Singleton.Of<PlayfabLeaderboard>();

        public const string SCORE_ALL_TIME_KEY = "score";
        public const string SCORE_DAILY_KEY = "score_daily";
        public const string SCORE_WEEKLY_KEY = "score_weekly";

        const string N_GAME_PLAY_KEY = "n_game_play";
        const string N_GAME_PLAY_DAILY_KEY = "n_game_play_daily";
        const string N_ADS_SHOW_KEY = "n_ads_show";
        /// <summary>The page asked for when the login reports in, only to learn the current versions.</summary>
        const int VERSION_PROBE_COUNT = 10;

        public Dictionary<LeaderboardType, string> statisticKey;
        /// <summary>The score statistics in the order a score is posted to them.</summary>
        public List<string> listStatisticKey;
        public Dictionary<LeaderboardType, int> statisticVersion;
        /// <summary>Per board, when its version ends on the game's real-time clock: the service's time left at the last answer, counted down here.</summary>
        readonly Dictionary<LeaderboardType, double> resetAt = new Dictionary<LeaderboardType, double>();
        /// <summary>The longest reset period a board has (a week); a countdown beyond it is not believed.</summary>
        const double LongestPeriodSeconds = 7 * 86_400;
        /// <summary>Makes the leaderboard screen (set up with the app-wide services); its builder makes its own root.</summary>
        public Template<PlayfabLeaderboardUI> leaderboardUITemplate;
        /// <summary>The leaderboard screen, made on its first opening and reused.</summary>
        public PlayfabLeaderboardUI leaderboardUI;

        protected override bool WantsUpdate => false;

        /// <summary>True when the component exists and the player is logged in to the backend.</summary>
        public static bool IsServiceAvailable => Instance != null && PlayfabLogin.Instance != null && PlayfabLogin.Instance.isLoggedIn;

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
            statisticKey = new Dictionary<LeaderboardType, string>
            {
                { LeaderboardType.Today, SCORE_DAILY_KEY },
                { LeaderboardType.ThisWeek, SCORE_WEEKLY_KEY },
                { LeaderboardType.AllTime, SCORE_ALL_TIME_KEY },
            };
            listStatisticKey = new List<string> { SCORE_ALL_TIME_KEY, SCORE_DAILY_KEY, SCORE_WEEKLY_KEY };
            statisticVersion = new Dictionary<LeaderboardType, int>
            {
                { LeaderboardType.Today, 0 },
                { LeaderboardType.ThisWeek, 0 },
                { LeaderboardType.AllTime, 0 },
            };
        }

        protected override void Start()
        {
            if (Instance != this) return;
            PlayfabLogin.Instance?.AddLoginSuccessListner(OnLoginSuccess);
        }

        protected override void OnDestroy()
        {
            Singleton.Release(this);
            PlayfabLogin.Instance?.RemoveLoginSuccessLitener(OnLoginSuccess);
        }

        void OnLoginSuccess()
        {
            PostUnpostedScore();
            RequestLeaderboard(LeaderboardType.Today, 0, VERSION_PROBE_COUNT, null, null, null);
            RequestLeaderboard(LeaderboardType.ThisWeek, 0, VERSION_PROBE_COUNT, null, null, null);
            RequestLeaderboard(LeaderboardType.AllTime, 0, VERSION_PROBE_COUNT, null, null, null);
        }

        /// <summary>
        /// Asks for a page of a leaderboard and, when <paramref name="playerRankResult"/> is given, for the
        /// player's own position and value in the version known at this moment (and, with
        /// <paramref name="playerEntryResult"/>, the player's whole entry). Every callback may be null.
        /// </summary>
        public void RequestLeaderboard(LeaderboardType type, int startPosition, int maxResultCount,
            Action<List<PlayerLeaderboardEntry>> pLeaderboardResult, Action pError, Action<int, int> playerRankResult,
            Action<PlayerLeaderboardEntry> playerEntryResult = null)
        {
            string statistic = statisticKey[type];
            var page = new GetLeaderboardRequest { StatisticName = statistic, StartPosition = startPosition, MaxResultsCount = maxResultCount };
            Action<BackendError> pageFailed = _ => pError?.Invoke();
            BackendAccess.Call(engine, c => c.GetLeaderboard(page, result =>
            {
                SetupStatisticVersion(type, result.Version);
                NoteSecondsToReset(type, result.SecondsToReset);
                pLeaderboardResult?.Invoke(result.Leaderboard);
            }, pageFailed), pageFailed);

            if (playerRankResult == null && playerEntryResult == null) return;
            var around = new GetLeaderboardAroundPlayerRequest { StatisticName = statistic, MaxResultsCount = 1, Version = statisticVersion[type] };
            BackendAccess.Call(engine, c => c.GetLeaderboardAroundPlayer(around, result =>
            {
                // The answer may come after another one made a newer version known (a reset happened
                // meanwhile): a rank in yesterday's board is not today's rank.
                if (result.Leaderboard.Count > 0 && result.Version == statisticVersion[type])
                {
                    var mine = result.Leaderboard[0];
                    playerRankResult?.Invoke(mine.Position, mine.StatValue);
                    playerEntryResult?.Invoke(mine);
                }
                Log.Info("Rank result = " + Json.ToJson(result));
            }, null), null);
        }

        /// <summary>Posts a final score to the three score statistics in one request; <paramref name="onPosted"/> runs when the service took it.</summary>
        public void PostScore(int score, Action onPosted = null)
        {
            var request = new UpdatePlayerStatisticsRequest();
            foreach (var name in listStatisticKey) request.Statistics.Add(new StatisticUpdate { StatisticName = name, Value = score });
            Action<UpdatePlayerStatisticsResult> posted = result =>
            {
                OnPostScoreSuccess(result);
                onPosted?.Invoke();
            };
            Action<BackendError> refused = error =>
            {
                OnPostScoreError(error);
                if (error?.ErrorCode != BackendErrorCodes.ScoresAreVerified) return;
                // A service that ranks replayed games only never takes a posted score: it is not kept for another login.
                Log.Info("PlayfabLeaderboard: the score " + score + " of an unseeded game is not ranked (the service ranks replayed games only)");
                ForgetUnpostedScore(engine.Prefs, score);
            };
            BackendAccess.Call(engine, c => c.UpdatePlayerStatistics(request, posted, refused), refused);
        }

        /// <summary>A final score that the leaderboards never took (the game was closed at its end, or ended offline) goes with the login.</summary>
        void PostUnpostedScore()
        {
            int score = GetUnpostedScore(engine.Prefs);
            if (score <= 0) return;
            Log.Info("PlayfabLeaderboard: posting the kept score " + score);
            PostScore(score, () => ForgetUnpostedScore(engine.Prefs, score));
        }

        /// <summary>The preference key of the highest final score the leaderboards have not taken yet (a game closed at its end, or ended offline).</summary>
        public const string UNPOSTED_SCORE_KEY = "UNPOSTED_SCORE_KEY";

        public static int GetUnpostedScore(PreferenceStore prefs) => prefs.GetInt(UNPOSTED_SCORE_KEY, 0);

        /// <summary>The leaderboards took this score: a kept score no higher is no longer waiting.</summary>
        public static void ForgetUnpostedScore(PreferenceStore prefs, int posted)
        {
            if (!prefs.HasKey(UNPOSTED_SCORE_KEY) || GetUnpostedScore(prefs) > posted) return;
            prefs.DeleteKey(UNPOSTED_SCORE_KEY);
            prefs.Save();
        }

        void OnPostScoreSuccess(UpdatePlayerStatisticsResult result) => Log.Info("PlayfabLeaderboard: pos score success " + Json.ToJson(result));

        void OnPostScoreError(BackendError error) => Log.Warning("PlayfabLeaderboard: pos score error " + Json.ToJson(error));

        /// <summary>Counts a game played (all time and today), when the player is logged in.</summary>
        public static void PostPlay()
        {
            if (!IsServiceAvailable) return;
            Instance.PostStatistic(new List<string> { N_GAME_PLAY_KEY, N_GAME_PLAY_DAILY_KEY }, new List<int> { 1, 1 });
        }

        /// <summary>Counts a save-me video the player accepted, when the player is logged in.</summary>
        public static void PostShowRewardedVideo()
        {
            if (!IsServiceAvailable) return;
            Instance.PostStatistic(N_ADS_SHOW_KEY, 1);
        }

        public void PostStatistic(string statisticName, int value) =>
            PostStatistic(new List<string> { statisticName }, new List<int> { value });

        /// <summary>Posts several statistics in one request, each name with the value at the same index; the outcome is not looked at.</summary>
        public void PostStatistic(IList<string> statisticNames, IList<int> values)
        {
            if (statisticNames == null || values == null || statisticNames.Count != values.Count)
            {
                Log.Error("PlayfabLeaderboard: statistics not posted: " + (statisticNames?.Count ?? 0) + " names and " + (values?.Count ?? 0) + " values");
                return;
            }
            var request = new UpdatePlayerStatisticsRequest();
            for (int i = 0; i < statisticNames.Count; i++) request.Statistics.Add(new StatisticUpdate { StatisticName = statisticNames[i], Value = values[i] });
            BackendAccess.Call(engine, c => c.UpdatePlayerStatistics(request, null, null), null);
        }

        public void SetupStatisticVersion(LeaderboardType type, int version) => statisticVersion[type] = version;

        /// <summary>
        /// Takes the service's time left in a board's version. The service's clock decides when a board resets;
        /// the player's wall clock plays no part, only the time that passes here after the answer.
        /// </summary>
        public void NoteSecondsToReset(LeaderboardType type, double? seconds)
        {
            if (seconds == null)
            {
                resetAt.Remove(type);
                return;
            }
            double s = seconds.Value;
            if (double.IsNaN(s) || s < 0 || s > LongestPeriodSeconds)
            {
                Log.Warning("PlayfabLeaderboard: a time to the reset of " + type + " out of range ignored: " + s);
                return;
            }
            resetAt[type] = engine.Time.realtimeSinceStartup + s;
        }

        /// <summary>Seconds until the board's version ends (0 once it has), or null while unknown or for a board that never resets.</summary>
        public double? SecondsToReset(LeaderboardType type)
        {
            if (!resetAt.TryGetValue(type, out double at)) return null;
            return Math.Max(0, at - engine.Time.realtimeSinceStartup);
        }

        /// <summary>Opens the leaderboard screen when the player is logged in; without a login it does nothing.</summary>
        public void ShowDefaultLeaderboardUI()
        {
            if (PlayfabLogin.Instance == null || !PlayfabLogin.Instance.isLoggedIn) return;
            if (leaderboardUI == null || !leaderboardUI.IsAlive)
            {
                if (leaderboardUITemplate == null) return;
                leaderboardUI = leaderboardUITemplate.Instantiate(null);
            }
            leaderboardUI.node.SetActive(true);
        }
    }
}
