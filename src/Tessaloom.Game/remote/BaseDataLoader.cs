/*
 * Keeps one master data record and works out the menu's answers from it. Start subscribes to the
 * login event; each login refills the request counter and calls LoadMasterData, which hands the
 * fetch OnTitleData for a result and OnError for a failure. A readable record replaces
 * m_masterData whole, while a missing, oversized or unreadable one leaves the earlier record in
 * use. The static answers about version and rating read through masterData, which can be null, so
 * each carries its own fallback.
 */
using Korvel.Playfab;
using Loom;
using Loom.Backend;

namespace Tessaloom.Game.Remote;

/// <summary>
/// Fetches the app master data ("Base_Master_Data" in the backend's title data) after every login and
/// answers the menu's questions: is a newer version published, must the player update now, and after how
/// many games the rate prompt comes. Until a record arrives the answers come from the configured one.
/// </summary>
public class BaseDataLoader : Component
{
    public const int GAME_VERSION_CODE = 2;
    public const string gamer_version_string = "1.1.3";
    public const string BASE_MASTER_DATA_KEY = "Base_Master_Data";
    public const string UPDATED_KEY = "UPDATED_KEY";
    /// <summary>A value longer than this is not a master data record the maker wrote.</summary>
    public const int MAX_RECORD_LENGTH = 64 * 1024;

    public static BaseDataLoader Instance => Singleton.Of<BaseDataLoader>();

    public int countLoadMasterData;
    public BaseMasterData m_masterData = new BaseMasterData();

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (!Singleton.ClaimForTheRun(this)) return;
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
        PlayfabLogin.Instance?.RemoveLoginSuccessLitener(OnLoginSuccess);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        PlayfabLogin.Instance?.AddLoginSuccessListner(OnLoginSuccess);
    }

    public static BaseMasterData masterData => Instance != null && Instance.IsAlive ? Instance.m_masterData : null;

    public static int nGameToRateThreshold
    {
        get
        {
            var md = masterData;
            // Zero counts as not set, and a new BaseMasterData holds zero, so the answer is 1000
            // until a record brings a positive number; a record with 5 gives 5.
            return md == null || md.nGameToRateThreshold <= 0 ? 1000 : md.nGameToRateThreshold;
        }
    }

    public static bool IsNewVersionAvailable
    {
        get
        {
            var md = masterData;
            // With code 2 here, a published 3 is newer, while a published 2 or the default
            // record's 1 is not. NoteUpdated silences this answer by storing 2.
            return md != null && !isVersionUpdated && md.versionNumber > GAME_VERSION_CODE;
        }
    }

    public static bool IsForceUpdate
    {
        get
        {
            var md = masterData;
            // isVersionUpdated is not consulted, so NoteUpdated does not lift a forced update.
            return md != null && md.versionNumber > GAME_VERSION_CODE && md.isForceUpdate;
        }
    }

    public static string masterVersionString => masterData?.versionString ?? "";

    /// <summary>
    /// Compares with this build's own code, so a stored 2 stops matching once GAME_VERSION_CODE is
    /// raised.
    /// </summary>
    public static bool isVersionUpdated => Engine.Current.Prefs.GetInt(UPDATED_KEY, 0) == GAME_VERSION_CODE;

    public static void NoteUpdated()
    {
        var prefs = Engine.Current.Prefs;
        prefs.SetInt(UPDATED_KEY, GAME_VERSION_CODE);
        prefs.Save();
    }

    public void OnLoginSuccess()
    {
        // Refilled here and not in LoadMasterData, because OnError retries through LoadMasterData
        // and a refill there would restart the count on each retry.
        countLoadMasterData = FetchWithTries.REQUEST_BUDGET;
        LoadMasterData();
    }

    public void LoadMasterData()
    {
        FetchWithTries.TitleData(this, ref countLoadMasterData, BASE_MASTER_DATA_KEY, OnTitleData, OnError);
    }

    internal void OnTitleData(GetTitleDataResult result)
    {
        if (result?.Data == null || !result.Data.TryGetValue(BASE_MASTER_DATA_KEY, out var text)) return;
        if (text == null || text.Length > MAX_RECORD_LENGTH)
        {
            Log.Error("BaseDataLoader: the master data is " + (text == null ? "missing" : "too large (" + text.Length + " characters)") + "; kept the record it had");
            return;
        }
        if (!RemoteJson.TryRead(text, RemoteJson.Default.BaseMasterData, out var record, out var error))
        {
            Log.Error("BaseDataLoader: cannot read the master data: " + error);
            return;
        }
        // Normalized must come first: versionNumber and versionString read through appVersionData,
        // which the text may have left null.
        m_masterData = record.Normalized();
        Log.Info("BaseDataLoader: master data version " + m_masterData.versionNumber + " (" + m_masterData.versionString + "), rate after " + m_masterData.nGameToRateThreshold + " games");
    }

    void OnError(BackendError error) => FetchWithTries.RetryLater(this, LoadMasterData);
}
