using Tessaloom.Backend.Tests.Support;

namespace Tessaloom.Backend.Tests;

// The service's tests once more, on PostgreSQL + Redis: the same calls must give the same answers
// whichever store holds the state. One PostgreSQL cluster and one redis-server serve the whole run.

public sealed class LeaderboardTestsOnPostgres : LeaderboardTests, IRunsOnScaledStore
{
    public LeaderboardTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class StatisticsTestsOnPostgres : StatisticsTests, IRunsOnScaledStore
{
    public StatisticsTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class IsolationTestsOnPostgres : IsolationTests, IRunsOnScaledStore
{
    public IsolationTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class LoginAndSessionTestsOnPostgres : LoginAndSessionTests, IRunsOnScaledStore
{
    public LoginAndSessionTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class LimitsTestsOnPostgres : LimitsTests, IRunsOnScaledStore
{
    public LimitsTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class TitleDataAndAdminTestsOnPostgres : TitleDataAndAdminTests, IRunsOnScaledStore
{
    public TitleDataAndAdminTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class AbuseTestsOnPostgres : AbuseTests, IRunsOnScaledStore
{
    public AbuseTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class DisplayNameTestsOnPostgres : DisplayNameTests, IRunsOnScaledStore
{
    public DisplayNameTestsOnPostgres() : base(TestStore.Scaled) { }
}

public sealed class GamesTestsOnPostgres : GamesTests, IRunsOnScaledStore
{
    public GamesTestsOnPostgres() : base(TestStore.Scaled) { }
}
