using System.Collections.Generic;

namespace Korvel.Ads
{
    /// <summary>
    /// The maker's ads settings from the backend's title data: per platform, which formats each app version
    /// may show with which placements, and the rates by which a network is drawn for each format.
    /// </summary>
    public class AdsMasterData
    {
        public AdsPlatformData android = new AdsPlatformData();
        public AdsPlatformData iOS = new AdsPlatformData();
    }

    public class AdsPlatformData
    {
        public List<AdsVersionEnableData> versionEnable = new List<AdsVersionEnableData>();
        public AdsProbabilityData probability = new AdsProbabilityData();

        /// <summary>The first entry for the version code, in list order; null when there is none.</summary>
        public AdsVersionEnableData GetVersionData(int versionCode)
        {
            if (versionEnable == null) return null;
            foreach (var v in versionEnable) if (v != null && v.versionCode == versionCode) return v;
            return null;
        }

        public bool VersionAllowBanner(int versionCode) => GetVersionData(versionCode)?.enableBanner == true;
        public bool VersionAllowInter(int versionCode) => GetVersionData(versionCode)?.enableInter == true;
        public bool VersionAllowRewardedVideo(int versionCode) => GetVersionData(versionCode)?.enableReward == true;
        public AdsNetworkId FacebookId(int versionCode) => GetVersionData(versionCode)?.facebook_id;
        public AdsNetworkId AdmobId(int versionCode) => GetVersionData(versionCode)?.admob_id;
        public AdsNetworkId VideoNetworkId(int versionCode) => GetVersionData(versionCode)?.unity_id;
    }

    public class AdsVersionEnableData
    {
        public int versionCode;
        public bool enableBanner;
        public bool enableInter;
        public bool enableReward;
        public AdsNetworkId facebook_id;
        public AdsNetworkId admob_id;
        public AdsNetworkId unity_id;
    }

    public class AdsNetworkId
    {
        public string banner_id;
        public string inter_id;
        public string reward_id;
    }

    /// <summary>Rates are shares (0 to 1) of the random draws that try a network first; hours and counts make the video network's caps.</summary>
    public class AdsProbabilityData
    {
        public float inter_admob_rate;
        public float inter_unity_rate;
        public float inter_fb_rate;
        public float inter_unity_hour = 10;
        public float inter_unity_count;
        public float banner_admob_rate;
        public float banner_fb_rate;
        public float banner_fb_refresh_period = 45;
        public float reward_facebook_rate;
        public float reward_unity_rate;
        public float reward_unity_hour = 10;
        public float reward_unity_count;
        public float native_fb_rate;
    }
}
