using System.Collections.Generic;

namespace Tessaloom.Game.Remote;

/// <summary>The app master data: published version per platform and the rate-prompt threshold.</summary>
public class BaseMasterData
{
    public int nGameToRateThreshold;
    public AppVersionData appVersionData = new AppVersionData();

    public int versionNumber => appVersionData.data.version_number;
    public bool isForceUpdate => appVersionData.data.is_force_update;
    public string versionString => appVersionData.data.version_string;

    /// <summary>A record read from text names missing objects as null: they read as all defaults.</summary>
    public BaseMasterData Normalized()
    {
        appVersionData ??= new AppVersionData();
        appVersionData.android = (appVersionData.android ?? new AppPlatformData()).Normalized();
        appVersionData.ios = (appVersionData.ios ?? new AppPlatformData()).Normalized();
        return this;
    }
}

public class AppVersionData
{
    public AppPlatformData android = new AppPlatformData();
    public AppPlatformData ios = new AppPlatformData();

    public AppPlatformData data => android ?? new AppPlatformData();
}

public class AppPlatformData
{
    public bool is_force_update;
    public int version_number = 1;
    public string version_string = "0.0.0";

    public AppPlatformData Normalized()
    {
        version_string ??= "0.0.0";
        return this;
    }
}
