namespace Tessaloom.Game.Services;

/// <summary>The ads loader as the analytics see it: on a return within about a week the ads master data is fetched again.</summary>
public interface IAdsMasterDataSource
{
    void ReloadMasterData();
}
