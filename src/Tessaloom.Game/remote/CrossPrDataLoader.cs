/*
 * Keeps the latest cross-promotion record and offers the filtered list of apps drawn from it. A
 * login, or a direct call to ReloadMasterData, refills the request counter and starts the fetch.
 * OnTitleData passes the text through TryParse and, only on success, swaps in the record and then
 * tells the listeners; a failure keeps the earlier record and stays silent towards them. OnError
 * schedules LoadMasterData again, which leaves the counter as it stands.
 */
using System;
using System.Collections.Generic;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Tessaloom.Game.Remote;

namespace Korvel.CrossPr
{
    /// <summary>Fetches the list of promotable apps ("CROSS_PR_MASTER_DATA_KEY" in the title data) after every login.</summary>
    public class CrossPrDataLoader : Component
    {
        public const int DATA_VERSION_CODE = 5;
        public const string CROSS_PR_MASTER_DATA_KEY = "CROSS_PR_MASTER_DATA_KEY";
        /// <summary>A value longer than this is not a list the maker wrote.</summary>
        public const int MAX_RECORD_LENGTH = 256 * 1024;

        /// <summary>This game's own app id, never listed (a setting).</summary>
        public int MY_APP_ID = 1;
        public readonly Listeners OnDataLoadedListener = new Listeners();
        public CrossPrMasterData masterData = new CrossPrMasterData();
        public int countLoadMasterData;

        protected override bool WantsUpdate => false;

        /// <summary>
        /// Filtered afresh on each read. With MY_APP_ID 1 and myStoreId 2, app 1 is dropped, app 7
        /// of store 2 is kept, and app 8 of store 3 is kept only if the Android entry for version 5
        /// sets showAllStore.
        /// </summary>
        public List<CrossPrAppData> listPrAppData => (masterData ?? new CrossPrMasterData()).GetListPrAvailable(MY_APP_ID, DATA_VERSION_CODE);

        public void AddDataLoadedListener(Action listener) => OnDataLoadedListener.Add(listener);

        protected override void Start() => PlayfabLogin.Instance?.AddLoginSuccessListner(OnLoginSuccess);

        protected override void OnDestroy() => PlayfabLogin.Instance?.RemoveLoginSuccessLitener(OnLoginSuccess);

        public void OnLoginSuccess() => ReloadMasterData();

        public void ReloadMasterData()
        {
            countLoadMasterData = FetchWithTries.REQUEST_BUDGET;
            LoadMasterData();
        }

        public void LoadMasterData()
        {
            FetchWithTries.TitleData(this, ref countLoadMasterData, CROSS_PR_MASTER_DATA_KEY, OnTitleData, OnError);
        }

        internal void OnTitleData(GetTitleDataResult result)
        {
            if (result?.Data == null || !result.Data.TryGetValue(CROSS_PR_MASTER_DATA_KEY, out var text)) return;
            if (!TryParse(text, out var record, out var error))
            {
                Log.Error("CrossPrDataLoader: cannot read the cross-promotion data: " + error);
                return;
            }
            // Must be set before the listeners run, because they read listPrAppData, which is
            // drawn from masterData.
            masterData = record;
            OnDataLoadedListener.Invoke();
        }

        /// <summary>Reads a record as the loader does; a record too large, or not of this shape, is refused with the reason.</summary>
        public static bool TryParse(string text, out CrossPrMasterData record, out string error)
        {
            record = null;
            if (text == null) { error = "the value is missing"; return false; }
            // Checked before parsing, so an oversized text costs no parsing work. The limit counts
            // characters, and a text of exactly 262144 still passes.
            if (text.Length > MAX_RECORD_LENGTH) { error = "the value is too large (" + text.Length + " characters)"; return false; }
            if (!RemoteJson.TryRead(text, RemoteJson.Default.CrossPrMasterData, out record, out error)) return false;
            // Lists and strings that the text gives as null become empty, so later readers can
            // loop over them and compare them without null checks.
            record.listAppData ??= new List<CrossPrAppData>();
            record.listDataVersionAndroid ??= new List<CrossPrDataVersion>();
            record.listDataVersioniOS ??= new List<CrossPrDataVersion>();
            foreach (var app in record.listAppData)
            {
                // Null entries stay in the list; GetListPrAvailable skips them, as it does an app
                // whose androidPackage is empty.
                if (app == null) continue;
                app.title ??= ""; app.infoText ??= ""; app.bgColor ??= ""; app.iconBgColor ??= "";
                app.titleColor ??= ""; app.infoTextColor ??= ""; app.androidPackage ??= ""; app.iOSAppId ??= "";
            }
            return true;
        }

        void OnError(BackendError error) => FetchWithTries.RetryLater(this, LoadMasterData);
    }
}
