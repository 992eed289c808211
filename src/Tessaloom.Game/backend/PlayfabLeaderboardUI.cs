using System;
using System.Collections;
using System.Collections.Generic;
using Korvel.DeviceInput;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// The leaderboard screen: three tabs (today, this week, all time) through a drop-down, the player's own
    /// score and rank in a fixed cell, and the list, loaded 24 entries at a time as it is scrolled to its end.
    /// Every opening loads from the first page again; the tab chosen is kept between openings. The edit button
    /// (and an opening without a display name) opens the name dialog. The medal rows and the player's own
    /// cell offer to watch the game behind the entry when a verified one stands there: its moves are fetched
    /// and played back on a board of their own over this screen.
    /// </summary>
    public class PlayfabLeaderboardUI : Component
    {
        public static PlayfabLeaderboardUI Instance => Singleton.Of<PlayfabLeaderboardUI>();

        public int maxResultCountEachRequest = 24;
        public Dropdown dropDown;
        public PlayfabLeaderboardScroller scroller;
        public PlayfabLeaderboardUICell playerCell;
        public Button closeButton;
        public Button editNameButton;
        public Template<PlayfabTypeNameUI> typeNameUITemplate;
        /// <summary>Where the name dialog is made (it fills it); this screen's node when not set.</summary>
        public Node typeNameUIParent;
        public PlayfabTypeNameUI typeNameUI;
        /// <summary>The time left until the daily and the weekly boards reset, updated every second.</summary>
        public Text resetText;
        public LeaderboardType curLeaderboardType = LeaderboardType.Today;
        public List<PlayerLeaderboardEntry> todayData = new List<PlayerLeaderboardEntry>();
        public List<PlayerLeaderboardEntry> thisweekData = new List<PlayerLeaderboardEntry>();
        public List<PlayerLeaderboardEntry> allTimeData = new List<PlayerLeaderboardEntry>();
        public List<int> playerScore = new List<int> { 0, 0, 0 };
        public List<int> playerPosition = new List<int> { -1, -1, -1 };
        /// <summary>Says so when the tab's board has no entries at all (in place of the list).</summary>
        public Text noteText;
        public static readonly string[] EmptyNotes =
        {
            "No scores yet today.\nPlay a game and be the first!",
            "No scores yet this week.\nPlay a game and be the first!",
            "No scores yet.\nPlay a game and be the first!",
        };
        /// <summary>Per tab: the board answered since the opening (so an empty list is an empty board, not one still loading).</summary>
        readonly bool[] answered = new bool[3];
        /// <summary>Per tab: the player's own entry, as the rank answer brought it (null until then, or without a score).</summary>
        readonly PlayerLeaderboardEntry[] playerEntry = new PlayerLeaderboardEntry[3];

        public const string NO_REPLAY = "No replay for this score";
        public const string REPLAY_FAILED = "The replay could not be loaded";
        public const string REPLAY_DAMAGED = "This replay is damaged";
        /// <summary>
        /// Opens the board that plays a fetched game back, with the name to show; answers null when it opened,
        /// or what is wrong with an answer that cannot be played. Without one, nothing can be watched.
        /// </summary>
        public Func<GetGameReplayResult, string, string> watchReplay;
        /// <summary>Tells the player something in passing (the screen's builder hands the game's notice in).</summary>
        public Action<string> notice;
        /// <summary>The last thing told in passing, for the log's reader and for tests.</summary>
        public string lastNotice;
        bool fetchingReplay;

        bool started;
        bool backListening;
        /// <summary>Per tab: its countdown ended and the new version is being asked for.</summary>
        readonly bool[] turning = new bool[3];
        RoutineHandle countdown;
        long shownDay = -1, shownWeek = -1;

        protected override bool WantsUpdate => false;

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
        }

        protected override void Start()
        {
            if (Instance != this) return;
            dropDown?.onValueChanged.Add(OnLeaderboardChanged);
            scroller.AddReachBottomListener(OnScrollToBottom);
            closeButton?.onClick.Add(OnCloseLeaderboardClick);
            editNameButton?.onClick.Add(OnEditNameClick);
            foreach (var cell in scroller.topThreeCells)
                if (cell != null) cell.watchButton?.onClick.Add(() => OnWatchClick(cell));
            playerCell.watchButton?.onClick.Add(() => OnWatchClick(playerCell));
            started = true;
            Opened();
        }

        // Shown again after the first time: the same as when it was made.
        protected override void OnEnable()
        {
            if (started) Opened();
        }

        protected override void OnDisable()
        {
            if (!backListening) return;
            backListening = false;
            BackPressEvent.Instance?.RemoveSwallowBackPressListener(OnCloseLeaderboardClick);
        }

        protected override void OnDestroy()
        {
            Singleton.Release(this);
            if (typeNameUI != null) typeNameUI.RemoveUpdatedNameListener(OnUpdatedName);
        }

        void Opened()
        {
            todayData.Clear();
            thisweekData.Clear();
            allTimeData.Clear();
            for (int i = 0; i < 3; i++) { playerScore[i] = 0; playerPosition[i] = -1; answered[i] = false; playerEntry[i] = null; }
            dropDown?.SetValueWithoutNotify((int)curLeaderboardType);
            scroller.ScrollToTop();
            ShowCurrentTab();
            ShowPlayerCell();
            // the screen takes the back key before the name dialog it may open, so the dialog, on top, gets it first
            if (BackPressEvent.Instance != null && !backListening)
            {
                BackPressEvent.Instance.AddSwallowBackPressListener(OnCloseLeaderboardClick);
                backListening = true;
            }
            var info = PlayfabLogin.Instance?.userAccountInfo;
            if (!PlayfabAccountInfoChecker.HasDisplayName(info)) OnEditNameClick();
            for (int i = 0; i < 3; i++) turning[i] = false;
            shownDay = shownWeek = -1;
            countdown?.Stop();
            if (resetText != null) countdown = StartCoroutine(CountDown());
        }

        /// <summary>Once a second (on the second's edge), the countdowns; a board whose countdown ends moves to its new version.</summary>
        IEnumerator CountDown()
        {
            while (true)
            {
                var leaderboard = PlayfabLeaderboard.Instance;
                double? day = leaderboard?.SecondsToReset(LeaderboardType.Today);
                double? week = leaderboard?.SecondsToReset(LeaderboardType.ThisWeek);
                ShowCountdown(day, week);
                Watch(LeaderboardType.Today, day);
                Watch(LeaderboardType.ThisWeek, week);
                // the next whole second of either countdown (they share the service's clock, so the same edge)
                double left = day ?? week ?? 1;
                double wait = left - Math.Floor(left);
                yield return new WaitForSecondsRealtime((float)(wait < 0.02 ? wait + 1 : wait));
            }
        }

        void Watch(LeaderboardType type, double? left)
        {
            // time left again: the new version's answer is in (or the service had not turned yet, and will be asked again)
            if (left is > 0) turning[(int)type] = false;
            else if (left is <= 0) TurnOver(type);
        }

        void ShowCountdown(double? day, double? week)
        {
            long d = day.HasValue ? (long)Math.Ceiling(day.Value) : -1, w = week.HasValue ? (long)Math.Ceiling(week.Value) : -1;
            if (d == shownDay && w == shownWeek) return;
            shownDay = d;
            shownWeek = w;
            resetText.text = CountdownText(day, week);
        }

        /// <summary>"Today ends in 05:03:12 · week 4d 05:03:12"; a part whose time is unknown is left out.</summary>
        public static string CountdownText(double? day, double? week)
        {
            // Both boards turn at a midnight of the service's clock: the two answers' different delays must
            // not show as seconds that differ, so the week keeps the day's fraction of a second.
            if (day.HasValue && week.HasValue) week = day.Value + Math.Round(week.Value - day.Value);
            var parts = new List<string>();
            if (day.HasValue) parts.Add("Today ends in " + Span(day.Value));
            if (week.HasValue) parts.Add((parts.Count == 0 ? "This week ends in " : "week ") + Span(week.Value));
            return string.Join(" · ", parts);
        }

        /// <summary>Whole seconds rounded up, so "00:00:00" is shown only once the board has turned.</summary>
        public static string Span(double seconds)
        {
            long s = (long)Math.Ceiling(Math.Max(0, seconds));
            long days = s / 86_400, h = s / 3600 % 24, m = s / 60 % 60, sec = s % 60;
            string clock = h.ToString("00") + ":" + m.ToString("00") + ":" + sec.ToString("00");
            return days > 0 ? days + "d " + clock : clock;
        }

        /// <summary>
        /// A board's version has ended on the service's clock: its entries and the player's place are of the
        /// old version, so they go, and the board is asked again (the answer brings the next countdown).
        /// </summary>
        void TurnOver(LeaderboardType type)
        {
            int t = (int)type;
            if (turning[t]) return;
            turning[t] = true;
            ListOf(type).Clear();
            answered[t] = false;
            playerScore[t] = 0;
            playerPosition[t] = -1;
            playerEntry[t] = null;
            // The rank is asked for in the version known when asking, alongside the page that brings the new
            // version: without this step an old day's rank could still come back as today's.
            var leaderboard = PlayfabLeaderboard.Instance;
            if (leaderboard != null) leaderboard.SetupStatisticVersion(type, leaderboard.statisticVersion[type] + 1);
            Log.Info("Leaderboard " + type + " reset: loading its new version");
            if (type == curLeaderboardType)
            {
                scroller.ScrollToTop();
                ShowCurrentTab();
                ShowPlayerCell();
            }
            else
            {
                PlayfabLeaderboard.Instance?.RequestLeaderboard(type, 0, 1, null, null, null);
            }
        }

        List<PlayerLeaderboardEntry> ListOf(LeaderboardType type) =>
            type == LeaderboardType.ThisWeek ? thisweekData : type == LeaderboardType.AllTime ? allTimeData : todayData;

        void ShowCurrentTab()
        {
            var list = ListOf(curLeaderboardType);
            scroller.SetupData(list);
            RefreshNote();
            if (list.Count == 0) LoadMoreData();
        }

        void RefreshNote()
        {
            if (noteText == null) return;
            int t = (int)curLeaderboardType;
            bool empty = answered[t] && ListOf(curLeaderboardType).Count == 0;
            if (empty) noteText.text = EmptyNotes[t];
            noteText.node.SetActive(empty);
        }

        void ShowPlayerCell()
        {
            int t = (int)curLeaderboardType;
            playerCell.SetupScore(playerScore[t], playerPosition[t]);
            playerCell.ShowWatch(playerEntry[t] is { HasReplay: true } && watchReplay != null);
        }

        public void OnLeaderboardChanged(int index)
        {
            curLeaderboardType = (LeaderboardType)index;
            // each tab starts at its top (the list of another tab may be far shorter than where this one was)
            scroller.ScrollToTop();
            ShowCurrentTab();
            ShowPlayerCell();
        }

        public void OnScrollToBottom() => LoadMoreData();

        void LoadMoreData()
        {
            var type = curLeaderboardType;
            var list = ListOf(type);
            // A pull at the end always asks again from the entries held: players who scored since the last
            // page come in (the scroller asks once until the answer is in).
            var leaderboard = PlayfabLeaderboard.Instance;
            if (leaderboard == null) { OnRequestError(type); return; }
            System.Action<PlayerLeaderboardEntry> rank = null;
            if (list.Count == 0)
            {
                rank = mine =>
                {
                    if (mine.StatValue <= 0) return;
                    playerScore[(int)type] = mine.StatValue;
                    playerPosition[(int)type] = mine.Position;
                    playerEntry[(int)type] = mine;
                    ShowPlayerCell();
                };
            }
            leaderboard.RequestLeaderboard(type, list.Count, maxResultCountEachRequest, entries => Merge(type, list, entries), () => OnRequestError(type), null, rank);
        }

        void Merge(LeaderboardType type, List<PlayerLeaderboardEntry> list, List<PlayerLeaderboardEntry> received)
        {
            string own = PlayfabLogin.Instance?.userAccountInfo?.PlayerId ?? "";
            var added = new List<PlayerLeaderboardEntry>();
            foreach (var entry in received ?? new List<PlayerLeaderboardEntry>())
            {
                if (entry.PlayerId == own) entry.DisplayName = "Me: " + (entry.DisplayName ?? "");
                int at = list.FindIndex(e => e.PlayerId == entry.PlayerId);
                if (at >= 0) list[at] = entry;
                else added.Add(entry);
            }
            list.AddRange(added);
            answered[(int)type] = true;
            if (type == curLeaderboardType && IsAlive) { scroller.SetupData(list); RefreshNote(); }
        }

        void OnRequestError(LeaderboardType type)
        {
            if (type == curLeaderboardType && scroller.isWaitingData) scroller.OnRequestDataError();
        }

        public void OnCloseLeaderboardClick() => node.SetActive(false);

        /// <summary>
        /// The watch button of a row (or of the player's own cell): fetches the moves of the game behind the
        /// entry on the board of the tab shown, in the version the list was read in, and plays them back. A
        /// failure is told in passing and changes nothing else; a second press while one is on its way waits.
        /// </summary>
        public void OnWatchClick(PlayfabLeaderboardUICell cell)
        {
            var type = curLeaderboardType;
            var entry = cell == playerCell ? playerEntry[(int)type] : cell?.data;
            var leaderboard = PlayfabLeaderboard.Instance;
            if (entry == null || !entry.HasReplay || watchReplay == null || fetchingReplay || leaderboard == null) return;
            fetchingReplay = true;
            var request = new GetGameReplayRequest
            {
                StatisticName = leaderboard.statisticKey[type],
                PlayerId = entry.PlayerId,
                Version = leaderboard.statisticVersion[type],
            };
            string shownName = PlayfabLeaderboardUICell.ShownName(entry);
            Log.Info("Leaderboard: fetching the replay of " + entry.PlayerId + " on " + request.StatisticName + " version " + request.Version);
            System.Action<BackendError> failed = error =>
            {
                fetchingReplay = false;
                Log.Warning("Leaderboard: no replay of " + entry.PlayerId + ": " + error);
                Tell(error.ErrorCode == BackendErrorCodes.ReplayNotFound ? NO_REPLAY : REPLAY_FAILED);
            };
            BackendAccess.Call(engine, c => c.GetGameReplay(request, answer =>
            {
                fetchingReplay = false;
                // closed meanwhile: the player has moved on
                if (!IsAlive || !node.ActiveInHierarchy) return;
                string problem;
                try { problem = watchReplay(answer, shownName); }
                catch (Exception ex) { problem = ex.Message; Log.Error("Leaderboard: the replay did not open: " + ex); }
                if (problem == null) return;
                Log.Warning("Leaderboard: the replay of " + entry.PlayerId + " is damaged: " + problem);
                Tell(REPLAY_DAMAGED);
            }, failed), failed);
        }

        void Tell(string text)
        {
            lastNotice = text;
            notice?.Invoke(text);
        }

        public void OnEditNameClick()
        {
            if (typeNameUI == null || !typeNameUI.IsAlive)
            {
                typeNameUI = typeNameUITemplate.Instantiate(typeNameUIParent ?? node);
                typeNameUI.AddUpdatedNameListener(OnUpdatedName);
            }
            var name = PlayfabLogin.Instance?.userAccountInfo?.TitleInfo?.DisplayName;
            typeNameUI.OpenUI(true, string.IsNullOrEmpty(name) ? null : name);
        }

        public void OnUpdatedName(string name)
        {
            if (string.IsNullOrEmpty(name)) return;
            Log.Info("Setup new name " + name);
            string own = PlayfabLogin.Instance?.userAccountInfo?.PlayerId ?? "";
            foreach (var list in new[] { allTimeData, todayData, thisweekData })
            {
                var mine = list.Find(e => e.PlayerId == own);
                if (mine != null) mine.DisplayName = name;
            }
            scroller.SetupData(ListOf(curLeaderboardType));
        }
    }
}
