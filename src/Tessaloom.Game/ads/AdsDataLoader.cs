using System;
using System.Collections.Generic;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Tessaloom.Game.Ads;
using Tessaloom.Game.Remote;
using Tessaloom.Game.Services;

namespace Korvel.Ads
{
    /// <summary>
    /// Holds the two records that steer advertising: the maker's ads master data (title data) and the
    /// player's ad behaviour (player data). Both are fetched after each login, each run with a budget of five
    /// requests, a failed one repeated a quarter of a second later on the game clock; the behaviour is posted
    /// back after every change. Until a record arrives the ones configured here answer. A fetched record that
    /// does not read is logged and the last good one kept; values no maker can mean are logged and replaced.
    /// </summary>
    public class AdsDataLoader : Component, IAdsMasterDataSource
    {
        public static AdsDataLoader Instance => Singleton.Of<AdsDataLoader>();

        public const int ADS_VERSION_CODE = 6;
        public const string ADS_MASTER_DATA_KEY = "adsMasterData";
        public const string ADS_USER_BEHAVIOR_KEY = "adsUserBehaviorData";
        /// <summary>Requests each run of a kind may send.</summary>
        public const int REQUEST_BUDGET = FetchWithTries.REQUEST_BUDGET;
        /// <summary>Records longer than this are refused unread: no maker writes one, and reading it would stall a frame.</summary>
        public const int MAX_RECORD_CHARS = 64 * 1024;

        public int countLoadMasterData = REQUEST_BUDGET;
        public int countLoadUserData = REQUEST_BUDGET;
        public int countPostUserData = REQUEST_BUDGET;
        public AdsMasterData adsMasterData = new AdsMasterData();
        public AdsUserBehavior userBehaviorData = new AdsUserBehavior();

        protected override bool WantsUpdate => false;

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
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

        // ---- questions ---------------------------------------------------------------------------------

        public AdsPlatformData adsPlatformData => adsMasterData?.android ?? Empty.android;
        public AdsProbabilityData adsRate => adsPlatformData.probability ?? Empty.android.probability;
        static readonly AdsMasterData Empty = new AdsMasterData();

        public float Inter_AdmobRate => adsRate.inter_admob_rate;
        public float Inter_VideoNetworkRate => adsRate.inter_unity_rate;
        public float Inter_FbRate => adsRate.inter_fb_rate;
        public float Inter_VideoNetworkCount => adsRate.inter_unity_count;
        public float Inter_VideoNetworkHour => adsRate.inter_unity_hour;
        public float Banner_AdmobRate => adsRate.banner_admob_rate;
        public float Banner_FbRate => adsRate.banner_fb_rate;
        public float Banner_FbRefreshPeriod => adsRate.banner_fb_refresh_period;
        public float Reward_FacebookRate => adsRate.reward_facebook_rate;
        public float Reward_VideoNetworkRate => adsRate.reward_unity_rate;
        public float Reward_VideoNetworkCount => adsRate.reward_unity_count;
        public float Reward_VideoNetworkHour => adsRate.reward_unity_hour;

        public bool VersionAllowBanner => adsPlatformData.VersionAllowBanner(ADS_VERSION_CODE);
        public bool VersionAllowInter => adsPlatformData.VersionAllowInter(ADS_VERSION_CODE);
        public bool VersionAllowReward => adsPlatformData.VersionAllowRewardedVideo(ADS_VERSION_CODE);
        public AdsNetworkId facebookId => adsPlatformData.FacebookId(ADS_VERSION_CODE);
        public AdsNetworkId admobId => adsPlatformData.AdmobId(ADS_VERSION_CODE);
        public AdsNetworkId videoNetworkId => adsPlatformData.VideoNetworkId(ADS_VERSION_CODE);

        /// <summary>Banners may show: a network has a banner rate and at least one network's click rest is over.</summary>
        public bool IsAllowBanner =>
            (Banner_AdmobRate > 0 || Banner_FbRate > 0) && (userBehaviorData.IsAllowBannerAdmob || userBehaviorData.IsAllowBannerFb);

        public bool IsAllowRewardedVideoNetwork => userBehaviorData.IsAllowRewardVideoNetwork(Reward_VideoNetworkCount, Reward_VideoNetworkHour);

        // ---- events that change the behaviour -----------------------------------------------------------

        public void OnClickBannerAdmob()
        {
            userBehaviorData.OnBannerAdmobClick();
            StartPostUserBehaviorData();
        }

        public void OnClickFacebookBanner()
        {
            userBehaviorData.OnBannerFbClick();
            StartPostUserBehaviorData();
        }

        public void OnWatchRewardVideoNetwork()
        {
            userBehaviorData.OnWatchRewardVideoNetwork();
            StartPostUserBehaviorData();
        }

        // ---- fetching ------------------------------------------------------------------------------------

        public void OnLoginSuccess()
        {
            countLoadUserData = REQUEST_BUDGET;
            LoadUserBehaviorData();
            countLoadMasterData = REQUEST_BUDGET;
            LoadMasterData();
        }

        /// <summary>Fetches the ads master data again (a return to the app after a long pause).</summary>
        public void ReloadMasterData()
        {
            countLoadMasterData = REQUEST_BUDGET;
            LoadMasterData();
        }

        public void LoadMasterData()
        {
            FetchWithTries.TitleData(this, ref countLoadMasterData, ADS_MASTER_DATA_KEY, OnMasterData, OnMasterDataError);
        }

        void OnMasterData(GetTitleDataResult result)
        {
            if (result?.Data == null || !result.Data.TryGetValue(ADS_MASTER_DATA_KEY, out var text)) return;
            var record = ReadMasterData(text, out string error, out var corrected);
            if (record == null)
            {
                Log.Error("AdsDataLoader: get data error: " + error);
                return;
            }
            if (corrected.Count > 0) Log.Warning("AdsDataLoader: adsMasterData corrected: " + string.Join("; ", corrected));
            adsMasterData = record;
        }

        void OnMasterDataError(BackendError error)
        {
            if (error?.ErrorCode == BackendErrorCodes.ServiceNotStarted) return;
            Log.Warning("AdsDataLoader: load master data error: " + Json.ToJson(error));
            FetchWithTries.RetryLater(this, LoadMasterData);
        }

        public void LoadUserBehaviorData()
        {
            if (!FetchWithTries.Spend(ref countLoadUserData)) return;
            var request = new GetUserDataRequest { Keys = new List<string> { ADS_USER_BEHAVIOR_KEY } };
            BackendAccess.Call(engine, c => c.GetUserData(request, OnUserData, OnUserDataError), OnUserDataError);
        }

        void OnUserData(GetUserDataResult result)
        {
            if (result?.Data == null || !result.Data.TryGetValue(ADS_USER_BEHAVIOR_KEY, out var record) || string.IsNullOrEmpty(record?.Value)) return;
            var read = ReadUserBehavior(record.Value, userBehaviorData.NowMinutes, out string error, out var corrected);
            if (read == null)
            {
                Log.Error("AdsDataLoader: get user data error: " + error);
                return;
            }
            if (corrected.Count > 0) Log.Warning("AdsDataLoader: adsUserBehaviorData corrected: " + string.Join("; ", corrected));
            userBehaviorData = read;
        }

        void OnUserDataError(BackendError error)
        {
            if (error?.ErrorCode == BackendErrorCodes.ServiceNotStarted) return;
            Log.Warning("AdsDataLoader: load user data error: " + Json.ToJson(error));
            FetchWithTries.RetryLater(this, LoadUserBehaviorData);
        }

        // ---- posting -----------------------------------------------------------------------------------

        public void StartPostUserBehaviorData()
        {
            var request = new UpdateUserDataRequest();
            request.Data[ADS_USER_BEHAVIOR_KEY] = AdsUserBehavior.ToStoredJson(userBehaviorData);
            countPostUserData = REQUEST_BUDGET;
            PostUserBehaviorData(request);
        }

        /// <summary>Sends the update; a failure sends the same update again a quarter of a second later, while the shared budget lasts.</summary>
        public void PostUserBehaviorData(UpdateUserDataRequest request)
        {
            if (!FetchWithTries.Spend(ref countPostUserData)) return;
            Action<BackendError> failed = error =>
            {
                if (error?.ErrorCode == BackendErrorCodes.ServiceNotStarted) return;
                FetchWithTries.RetryLater(this, () => PostUserBehaviorData(request));
            };
            BackendAccess.Call(engine, c => c.UpdateUserData(request, null, failed), failed);
        }

        // ---- reading the records -------------------------------------------------------------------------

        /// <summary>
        /// Reads a fetched master record: null (with the reader's message) when it does not read as one;
        /// otherwise the record with missing objects and lists as their defaults and values out of range
        /// replaced (each replacement described in <paramref name="corrected"/>).
        /// </summary>
        public static AdsMasterData ReadMasterData(string text, out string error, out List<string> corrected)
        {
            corrected = new List<string>();
            if (!ReadRecord(text, AdsJson.Default.AdsMasterData, out AdsMasterData record, out error)) return null;
            record.android = CheckPlatform(record.android, "android", corrected);
            record.iOS = CheckPlatform(record.iOS, "iOS", corrected);
            return record;
        }

        static bool ReadRecord<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, out T record, out string error) where T : class
        {
            record = null;
            if (text == null) { error = "the record is empty"; return false; }
            if (text.Length > MAX_RECORD_CHARS) { error = "the record is " + text.Length + " characters long, more than " + MAX_RECORD_CHARS; return false; }
            try
            {
                if (!RemoteJson.TryRead(text, info, out record, out error))
                {
                    if (error == "the value is null") error = "the record is null";
                    return false;
                }
            }
            catch (Exception ex)
            {
                error = ex.Message;
                return false;
            }
            return true;
        }

        static AdsPlatformData CheckPlatform(AdsPlatformData p, string name, List<string> corrected)
        {
            p ??= new AdsPlatformData();
            p.versionEnable ??= new List<AdsVersionEnableData>();
            p.versionEnable.RemoveAll(v => v == null);
            var r = p.probability ??= new AdsProbabilityData();
            string at = name + ".probability.";
            r.inter_admob_rate = Rate(r.inter_admob_rate, at + "inter_admob_rate", corrected);
            r.inter_unity_rate = Rate(r.inter_unity_rate, at + "inter_unity_rate", corrected);
            r.inter_fb_rate = Rate(r.inter_fb_rate, at + "inter_fb_rate", corrected);
            r.banner_admob_rate = Rate(r.banner_admob_rate, at + "banner_admob_rate", corrected);
            r.banner_fb_rate = Rate(r.banner_fb_rate, at + "banner_fb_rate", corrected);
            r.reward_facebook_rate = Rate(r.reward_facebook_rate, at + "reward_facebook_rate", corrected);
            r.reward_unity_rate = Rate(r.reward_unity_rate, at + "reward_unity_rate", corrected);
            r.native_fb_rate = Rate(r.native_fb_rate, at + "native_fb_rate", corrected);
            var d = new AdsProbabilityData();
            r.inter_unity_hour = Within(r.inter_unity_hour, 0, MAX_HOURS, d.inter_unity_hour, at + "inter_unity_hour", corrected);
            r.reward_unity_hour = Within(r.reward_unity_hour, 0, MAX_HOURS, d.reward_unity_hour, at + "reward_unity_hour", corrected);
            r.inter_unity_count = Within(r.inter_unity_count, 0, float.MaxValue, d.inter_unity_count, at + "inter_unity_count", corrected);
            r.reward_unity_count = Within(r.reward_unity_count, 0, float.MaxValue, d.reward_unity_count, at + "reward_unity_count", corrected);
            r.banner_fb_refresh_period = Within(r.banner_fb_refresh_period, MIN_REFRESH_SECONDS, MAX_REFRESH_SECONDS, d.banner_fb_refresh_period, at + "banner_fb_refresh_period", corrected);
            return p;
        }

        /// <summary>A cap window longer than a year, or a refresh faster than every 10 s or slower than a day, is no setting anyone means.</summary>
        const float MAX_HOURS = 24 * 366, MIN_REFRESH_SECONDS = 10, MAX_REFRESH_SECONDS = 24 * 3600;

        static float Rate(float v, string name, List<string> corrected) => Within(v, 0, 1, v < 0 ? 0 : 1, name, corrected);

        static float Within(float v, float min, float max, float fallback, string name, List<string> corrected)
        {
            if (v >= min && v <= max) return v;
            corrected.Add(name + " " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside " + min.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ".." + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + fallback.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used");
            return fallback;
        }

        /// <summary>
        /// Reads a fetched behaviour record: null (with the reader's message) when it does not read as one;
        /// otherwise the record with missing logs empty, click minutes before the origin or after now
        /// counted as no click, and a log's impossible minutes dropped and its length cut to the newest 30.
        /// </summary>
        public static AdsUserBehavior ReadUserBehavior(string text, int nowMinutes, out string error, out List<string> corrected)
        {
            corrected = new List<string>();
            if (!ReadRecord(text, AdsJson.Default.AdsUserBehavior, out AdsUserBehavior record, out error)) return null;
            record.banner_admob_lastClick_minutes = Minute(record.banner_admob_lastClick_minutes, nowMinutes, "banner_admob_lastClick_minutes", corrected);
            record.banner_fb_lastClick_minutes = Minute(record.banner_fb_lastClick_minutes, nowMinutes, "banner_fb_lastClick_minutes", corrected);
            record.reward_unity_loger = CheckLog(record.reward_unity_loger, nowMinutes, "reward_unity_loger", corrected);
            record.inter_unity_loger = CheckLog(record.inter_unity_loger, nowMinutes, "inter_unity_loger", corrected);
            return record;
        }

        static int Minute(int v, int now, string name, List<string> corrected)
        {
            if (v >= 0 && v <= now) return v;
            corrected.Add(name + " " + v + " is not a past minute, 0 is used");
            return 0;
        }

        static TimeLoger CheckLog(TimeLoger log, int now, string name, List<string> corrected)
        {
            log ??= new TimeLoger();
            log.timeLines ??= new List<long>();
            int dropped = log.timeLines.RemoveAll(t => t < 0 || t > now);
            if (dropped > 0) corrected.Add(name + ": " + dropped + " minutes that are not past minutes dropped");
            if (log.timeLines.Count > TimeLoger.MAX_POINT)
            {
                corrected.Add(name + ": " + log.timeLines.Count + " minutes cut to the newest " + TimeLoger.MAX_POINT);
                log.timeLines.RemoveRange(0, log.timeLines.Count - TimeLoger.MAX_POINT);
            }
            return log;
        }
    }
}
