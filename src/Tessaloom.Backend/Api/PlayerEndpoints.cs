using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Api;

/// <summary>The calls of the game client. All are POST with a JSON body; all but login need a ticket.</summary>
internal static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder app, GameService game, SessionService sessions, ILimiterFactory limits, BackendOptions options)
    {
        ILimiter<long> perAccount = limits.Create<long>("calls", options.RateLimitPerSecond, options.RateLimitBurst);
        ILimiter<UInt128> logins = limits.Create<UInt128>("logins", options.LoginsPerMinute / 60, options.LoginBurst);
        int maxBody = options.MaxRequestBodyBytes;
        const string root = "/v1/titles/{titleId}";

        app.MapPost(root + "/login/device", async ctx =>
        {
            string titleId = TitleOf(ctx);
            ClientAddress from = ClientAddress.Of(ctx.Connection.RemoteIpAddress);
            if (await logins.TryTakeAsync(from.Key, options.Clock.GetUtcNow()) is { } wait)
            {
                ServiceMetrics.RateLimited("logins");
                throw ApiException.TooManyRequests("Too many logins from this address.", wait);
            }
            var request = await Json.ReadAsync<DeviceLoginRequest>(ctx, maxBody);
            await Json.WriteAsync(ctx, 200, await game.LoginWithDeviceAsync(titleId, request, from));
        });

        RequestDelegate Player<TRequest, TResponse>(Func<Session, TRequest, Task<TResponse>> handler) where TRequest : new() => async ctx =>
        {
            Session session = sessions.Authenticate(ctx.Request.Headers.Authorization, TitleOf(ctx));
            // Per account: a fresh login must not bring a fresh bucket.
            if (await perAccount.TryTakeAsync(session.PlayerRef, options.Clock.GetUtcNow()) is { } wait)
            {
                ServiceMetrics.RateLimited("calls");
                throw ApiException.TooManyRequests("Too many requests from this account; slow down.", wait);
            }
            TRequest request = await Json.ReadAsync<TRequest>(ctx, maxBody);
            await Json.WriteAsync(ctx, 200, await handler(session, request));
        };

        app.MapPost(root + "/account/get", Player<EmptyResponse, AccountInfoResponse>((s, _) => Task.FromResult(game.GetAccountInfo(s))));
        app.MapPost(root + "/title-data/get", Player<KeysRequest, TitleDataResponse>((s, r) => Task.FromResult(game.GetTitleData(s, r))));
        app.MapPost(root + "/player-data/get", Player<KeysRequest, PlayerDataResponse>((s, r) => Task.FromResult(game.GetPlayerData(s, r))));
        app.MapPost(root + "/player-data/update", Player<PlayerDataUpdateRequest, EmptyResponse>(game.UpdatePlayerDataAsync));
        app.MapPost(root + "/statistics/update", Player<StatisticsUpdateRequest, StatisticsUpdateResponse>(game.UpdateStatisticsAsync));
        app.MapPost(root + "/leaderboard/get", Player<LeaderboardRequest, LeaderboardResponse>(game.GetLeaderboardAsync));
        app.MapPost(root + "/leaderboard/around-player", Player<LeaderboardAroundPlayerRequest, LeaderboardResponse>(game.GetLeaderboardAroundPlayerAsync));
        app.MapPost(root + "/display-name/update", Player<DisplayNameRequest, DisplayNameResponse>(game.UpdateDisplayNameAsync));
        app.MapPost(root + "/game-service/unlink", Player<EmptyResponse, EmptyResponse>((s, _) => game.UnlinkGameServiceAsync(s)));
    }

    private static string TitleOf(HttpContext ctx)
    {
        string? titleId = ctx.Request.RouteValues["titleId"] as string;
        if (!InputRules.IsValidTitleId(titleId))
            throw ApiException.BadRequest("The title id must be 1 to 64 letters, digits, '-' or '_'.");
        return titleId!;
    }
}
