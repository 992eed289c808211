using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class DisplayNameTests
{
    [Theory]
    [InlineData("Ann", null)]
    [InlineData(" A ", null)]                          // sent untrimmed by the game, kept as typed
    [InlineData("Zoë Ångström", null)]
    [InlineData("🐉🐉🐉", null)]                        // one character each, though two UTF-16 units
    [InlineData("abcdefghijklmnopqrstuvwxy", null)]    // 25
    [InlineData("abcdefghijklmnopqrstuvwxyz", "too long")]
    [InlineData("🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉", "too long")]
    [InlineData("", "enter a name")]
    [InlineData("   ", "enter a name")]
    [InlineData("tab\there", "cannot be shown")]
    [InlineData("bell\u0007", "cannot be shown")]
    [InlineData("nul\u0000x", "cannot be shown")]
    [InlineData("del\u007f", "cannot be shown")]
    public async Task Names_are_checked_by_length_and_characters(string name, string? refusal)
    {
        await using var svc = await TestService.StartAsync();
        Login p = await svc.LoginAsync("p");
        var r = await svc.CallAsync("display-name/update", p.Ticket, new { displayName = name });
        if (refusal is null)
        {
            Assert.Equal(200, r.Status);
            Assert.Equal(name, r.Body.GetProperty("displayName").GetString());
        }
        else
        {
            r.AssertError(400, "InvalidDisplayName");
            Assert.Contains(refusal, r.Message);
        }
    }

    [Fact]
    public async Task A_missing_name_member_is_refused_like_an_empty_name()
    {
        await using var svc = await TestService.StartAsync();
        Login p = await svc.LoginAsync("p");
        (await svc.CallAsync("display-name/update", p.Ticket, new { })).AssertError(400, "InvalidDisplayName");
    }

    [Theory]
    [InlineData("Ann", "Ann", true)]
    [InlineData("Ann", "ann", true)]
    [InlineData("Ann", "ANN", true)]
    [InlineData("Zoë", "ZOË", true)]
    [InlineData("Ann", "Ann ", false)]
    [InlineData("Ann", "Anne", false)]
    public async Task A_name_held_by_another_player_is_taken_whatever_its_letter_case(string held, string wanted, bool taken)
    {
        await using var svc = await TestService.StartAsync();
        Login holder = await svc.LoginAsync("holder");
        Login other = await svc.LoginAsync("other");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", holder.Ticket, new { displayName = held })).Status);
        var r = await svc.CallAsync("display-name/update", other.Ticket, new { displayName = wanted });
        if (taken)
        {
            r.AssertError(409, "NameNotAvailable");
            Assert.Equal("That name is already taken.", r.Message);
        }
        else
        {
            Assert.Equal(200, r.Status);
        }
    }

    [Fact]
    public async Task A_player_may_restyle_their_own_name_and_a_released_name_is_free_again()
    {
        await using var svc = await TestService.StartAsync();
        Login a = await svc.LoginAsync("a");
        Login b = await svc.LoginAsync("b");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "ann" })).Status);
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "Ann" })).Status);
        (await svc.CallAsync("display-name/update", b.Ticket, new { displayName = "ANN" })).AssertError(409, "NameNotAvailable");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "Annabel" })).Status);
        Assert.Equal(200, (await svc.CallAsync("display-name/update", b.Ticket, new { displayName = "ANN" })).Status);
    }

    [Fact]
    public async Task Names_are_unique_per_title_only()
    {
        await using var svc = await TestService.StartAsync();
        await svc.Store.EnsureTitleAsync("second", svc.Clock.GetUtcNow());
        Login a = await svc.LoginAsync("a");
        Login b = await svc.LoginAsync("b", "second");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "Ann" })).Status);
        Assert.Equal(200, (await svc.PostAsync("v1/titles/second/display-name/update", b.Ticket, new { displayName = "Ann" })).Status);
    }
}
