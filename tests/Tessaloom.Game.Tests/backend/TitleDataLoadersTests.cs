using System.Linq;
using Korvel.Ads;
using Korvel.CrossPr;
using Loom;
using Tessaloom.Game.Remote;
using Xunit;

namespace Tessaloom.Tests.Online
{
    /// <summary>The three loaders of title data share one way of fetching: a failure is repeated, five requests a run at most.</summary>
    public class TitleDataLoadersTests
    {
        static readonly string[] Keys =
        {
            BaseDataLoader.BASE_MASTER_DATA_KEY,
            CrossPrDataLoader.CROSS_PR_MASTER_DATA_KEY,
            AdsDataLoader.ADS_MASTER_DATA_KEY,
        };

        static string Call(string key) => "title-data/get#" + key;

        [Theory]
        [InlineData(0, 1)]
        [InlineData(3, 4)]    // three failures, then the record
        [InlineData(10, 5)]   // the run's budget is spent: the loader stops asking
        public void EachLoaderRepeatsAFailedFetchUntilTheRecordComesOrItsFiveRequestsAreSpent(int failures, int requests)
        {
            using var service = LiveService.StartNew();
            service.SetTitleData(AdsDataLoader.ADS_MASTER_DATA_KEY, "{}");
            using var game = new OnlineGame(service.Address, ads: true);
            new Node(game.Engine, "CrossPrDataLoader", game.Root).AddComponent<CrossPrDataLoader>();
            foreach (var key in Keys) game.Wire.Fail(Call(key), failures);
            game.LogIn();
            Assert.True(game.StepUntil(() => Keys.All(k => game.Wire.Sent(Call(k)) >= requests), clockWaitsForNetwork: true),
                "every loader sends " + requests + " requests");
            game.StepUntil(() => false, 1.5, clockWaitsForNetwork: true); // long past any repeat's time
            Assert.Equal(Keys.Select(_ => requests), Keys.Select(k => game.Wire.Sent(Call(k))));
        }
    }
}
