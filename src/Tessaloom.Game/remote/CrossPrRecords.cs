using System.Collections.Generic;

namespace Korvel.CrossPr
{
    /// <summary>The maker's promotable apps and the per-version switches, as authored on the backend.</summary>
    public class CrossPrMasterData
    {
        public int myStoreId;
        public List<CrossPrAppData> listAppData = new List<CrossPrAppData>();
        public List<CrossPrDataVersion> listDataVersionAndroid = new List<CrossPrDataVersion>();
        public List<CrossPrDataVersion> listDataVersioniOS = new List<CrossPrDataVersion>();

        /// <summary>The apps to list, in order: with a package, not this app, and of this store account unless the version shows all.</summary>
        public List<CrossPrAppData> GetListPrAvailable(int myAppId, int dataVersion)
        {
            bool showAll = false;
            if (listDataVersionAndroid != null)
                foreach (var v in listDataVersionAndroid)
                    if (v != null && v.version == dataVersion) { showAll = v.showAllStore; break; }
            var result = new List<CrossPrAppData>();
            if (listAppData == null) return result;
            foreach (var app in listAppData)
            {
                if (app == null || !app.existApp || app.appId == myAppId) continue;
                if (showAll || app.storeId == myStoreId) result.Add(app);
            }
            return result;
        }
    }

    public class CrossPrDataVersion
    {
        public int version;
        public bool showAllStore;
    }

    public class CrossPrAppData
    {
        public int storeId;
        public int appId;
        public string title = "";
        public string infoText = "";
        public string bgColor = "";
        public string iconBgColor = "";
        public string titleColor = "";
        public string infoTextColor = "";
        public string androidPackage = "";
        public string iOSAppId = "";

        public bool existApp => !string.IsNullOrEmpty(androidPackage);
        public string appStoreId => androidPackage;
    }

    /// <summary>The pictures of one promotable app, shipped with the game.</summary>
    public class AppRes
    {
        public int appId;
        public Loom.Sprite bannerSprite;
        public Loom.Sprite iconSprite;
    }
}
