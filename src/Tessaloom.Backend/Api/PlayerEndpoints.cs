/*
 * Maps the game client's calls under a title's address and puts the same steps in front of each
 * handler. Login is limited by client address, since no account is known yet; the other routes go
 * through the local function Player, which authenticates, takes from the account's bucket, reads
 * the body, runs the GameService method and writes its result. Refusals are thrown as exceptions,
 * which the error middleware in ServiceApp turns into error records. The ApiDoc beside each route
 * feeds the OpenAPI document and checks nothing, so it must be kept in step with what the handler
 * does.
 */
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
        // Made once and captured by the handlers, so an account's calls draw on one bucket
        // whichever route they take: a leaderboard/get and a title-data/get both count against it.
        ILimiter<long> perAccount = limits.Create<long>("calls", options.RateLimitPerSecond, options.RateLimitBurst);
        // The setting is per minute and the limiter's rate is per second, hence the division.
        ILimiter<UInt128> logins = limits.Create<UInt128>("logins", options.LoginsPerMinute / 60, options.LoginBurst);
        int maxBody = options.MaxRequestBodyBytes;
        // The parameter's name is also the key TitleOf looks up; renaming it in one place alone
        // would make every title id come out as missing.
        const string root = "/v1/titles/{titleId}";

        app.MapPost(root + "/login/device", async ctx =>
        {
            // A malformed title id is refused before the limiter is asked, so it uses up none of
            // the address's logins.
            string titleId = TitleOf(ctx);
            // Behind trusted proxies the middleware in ServiceApp has already replaced this
            // address with the forwarded client's; otherwise all players behind one proxy would
            // share a bucket.
            ClientAddress from = ClientAddress.Of(ctx.Connection.RemoteIpAddress);
            // Null means the login may go on; a value is the time to wait, which the error answer
            // sends as Retry-After. Asking before the body is read keeps a refused login from
            // costing a parse or a store lookup.
            if (await logins.TryTakeAsync(from.Key, options.Clock.GetUtcNow()) is { } wait)
            {
                ServiceMetrics.RateLimited("logins");
                throw ApiException.TooManyRequests("Too many logins from this address.", wait);
            }
            var request = await Json.ReadAsync<DeviceLoginRequest>(ctx, maxBody);
            await Json.WriteAsync(ctx, 200, await game.LoginWithDeviceAsync(titleId, request, from));
        }).WithMetadata(new ApiDoc("Logs in with the device id (making the account with createAccount); answers a session ticket.", ApiAuth.None,
            typeof(DeviceLoginRequest), typeof(DeviceLoginResponse),
            OpenApi.With(OpenApi.Common, ErrorCodes.TitleNotFound, ErrorCodes.InvalidDeviceId, ErrorCodes.AccountNotFound, ErrorCodes.TooManyRequests)));

        // Wraps a typed handler as a request delegate. The order matters: the bucket is keyed by
        // the session's PlayerRef, so authentication comes first, and the body is read only once
        // the call is within its limit.
        RequestDelegate Player<TRequest, TResponse>(Func<Session, TRequest, Task<TResponse>> handler) where TRequest : new() => async ctx =>
        {
            Session session = await sessions.AuthenticateAsync(ctx.Request.Headers.Authorization, TitleOf(ctx));
            // Per account: a fresh login must not bring a fresh bucket.
            if (await perAccount.TryTakeAsync(session.PlayerRef, options.Clock.GetUtcNow()) is { } wait)
            {
                ServiceMetrics.RateLimited("calls");
                throw ApiException.TooManyRequests("Too many requests from this account; slow down.", wait);
            }
            TRequest request = await Json.ReadAsync<TRequest>(ctx, maxBody);
            // The handler finishes before the response starts. If it throws, HandleErrors can
            // still send an error record, which it does only while nothing has been sent.
            await Json.WriteAsync(ctx, 200, await handler(session, request));
        };

        // GetAccountInfo is synchronous, so its result is wrapped in a finished task to fit
        // Player. EmptyResponse doubles as the request type for calls that take no input; the body
        // is still read, under the same size limit.
        app.MapPost(root + "/account/get", Player<EmptyResponse, AccountInfoResponse>((s, _) => Task.FromResult(game.GetAccountInfo(s))))
            .WithMetadata(new ApiDoc("The player's account.", ApiAuth.Ticket, typeof(EmptyResponse), typeof(AccountInfoResponse), OpenApi.Player));
        app.MapPost(root + "/title-data/get", Player<KeysRequest, TitleDataResponse>(game.GetTitleDataAsync))
            .WithMetadata(new ApiDoc("The title's data, all of it or the keys asked for.", ApiAuth.Ticket, typeof(KeysRequest), typeof(TitleDataResponse), OpenApi.Player));
        app.MapPost(root + "/player-data/get", Player<KeysRequest, PlayerDataResponse>(game.GetPlayerDataAsync))
            .WithMetadata(new ApiDoc("The player's own data, all of it or the keys asked for.", ApiAuth.Ticket, typeof(KeysRequest), typeof(PlayerDataResponse), OpenApi.Player));
        app.MapPost(root + "/player-data/update", Player<PlayerDataUpdateRequest, EmptyResponse>(game.UpdatePlayerDataAsync))
            .WithMetadata(new ApiDoc("Sets or (with null) deletes keys of the player's own data; all or nothing.", ApiAuth.Ticket, typeof(PlayerDataUpdateRequest), typeof(EmptyResponse), OpenApi.With(OpenApi.Player, ErrorCodes.DataLimitExceeded, ErrorCodes.TitleStorageFull)));
        app.MapPost(root + "/statistics/update", Player<StatisticsUpdateRequest, StatisticsUpdateResponse>(game.UpdateStatisticsAsync))
            .WithMetadata(new ApiDoc("Posts statistic values (scores keep their maximum, counters add); all or nothing. A title with verified scores refuses its score boards here.", ApiAuth.Ticket, typeof(StatisticsUpdateRequest), typeof(StatisticsUpdateResponse), OpenApi.With(OpenApi.Player, ErrorCodes.UnknownStatistic, ErrorCodes.ScoresAreVerified)));
        app.MapPost(root + "/leaderboard/get", Player<LeaderboardRequest, LeaderboardResponse>(game.GetLeaderboardAsync))
            .WithMetadata(new ApiDoc("A page of a statistic's current leaderboard.", ApiAuth.Ticket, typeof(LeaderboardRequest), typeof(LeaderboardResponse), OpenApi.With(OpenApi.Player, ErrorCodes.UnknownStatistic)));
        // Unlike leaderboard/get, this call accepts a version, so InvalidStatisticVersion is among
        // its errors.
        app.MapPost(root + "/leaderboard/around-player", Player<LeaderboardAroundPlayerRequest, LeaderboardResponse>(game.GetLeaderboardAroundPlayerAsync))
            .WithMetadata(new ApiDoc("The entries around the player, of the current or a given version.", ApiAuth.Ticket, typeof(LeaderboardAroundPlayerRequest), typeof(LeaderboardResponse), OpenApi.With(OpenApi.Player, ErrorCodes.UnknownStatistic, ErrorCodes.InvalidStatisticVersion)));
        app.MapPost(root + "/display-name/update", Player<DisplayNameRequest, DisplayNameResponse>(game.UpdateDisplayNameAsync))
            .WithMetadata(new ApiDoc("Sets the player's display name.", ApiAuth.Ticket, typeof(DisplayNameRequest), typeof(DisplayNameResponse), OpenApi.With(OpenApi.Player, ErrorCodes.InvalidDisplayName, ErrorCodes.NameNotAvailable)));
        app.MapPost(root + "/game-service/unlink", Player<EmptyResponse, EmptyResponse>((s, _) => game.UnlinkGameServiceAsync(s)))
            .WithMetadata(new ApiDoc("Removes the link to a platform game service account.", ApiAuth.Ticket, typeof(EmptyResponse), typeof(EmptyResponse), OpenApi.With(OpenApi.Player, ErrorCodes.AccountNotLinked)));

        app.MapPost(root + "/games/start", Player<StartGameRequest, StartGameResponse>(game.StartGameAsync))
            .WithMetadata(new ApiDoc("Hands out a game: its id, the seed of its tray shapes and when it expires.", ApiAuth.Ticket, typeof(StartGameRequest), typeof(StartGameResponse), OpenApi.Player));
        // Six codes on top of the player's eight make fourteen, listed under thirteen statuses
        // because IllegalMove and ScoreMismatch are both 422.
        app.MapPost(root + "/games/finish", Player<FinishGameRequest, FinishGameResponse>(game.FinishGameAsync))
            .WithMetadata(new ApiDoc("Replays the game's moves from its seed and posts the score the replay earns to the score boards; once per game.", ApiAuth.Ticket, typeof(FinishGameRequest), typeof(FinishGameResponse),
                OpenApi.With(OpenApi.Player, ErrorCodes.UnknownGame, ErrorCodes.NotYourGame, ErrorCodes.GameAlreadyFinished, ErrorCodes.GameExpired, ErrorCodes.IllegalMove, ErrorCodes.ScoreMismatch)));
        app.MapPost(root + "/games/replay", Player<GameReplayRequest, GameReplayResponse>(game.GetGameReplayAsync))
            .WithMetadata(new ApiDoc("The seed and moves of the game whose score stands as a player's entry on a board.", ApiAuth.Ticket, typeof(GameReplayRequest), typeof(GameReplayResponse),
                OpenApi.With(OpenApi.Player, ErrorCodes.UnknownStatistic, ErrorCodes.InvalidStatisticVersion, ErrorCodes.ReplayNotFound)));
    }

    /// <summary>
    /// Gives the title id from the address or throws a 400. A missing route value becomes null and
    /// is left to the same rule check, so callers get a valid, non-null id.
    /// </summary>
    private static string TitleOf(HttpContext ctx)
    {
        string? titleId = ctx.Request.RouteValues["titleId"] as string;
        if (!InputRules.IsValidTitleId(titleId))
            throw ApiException.BadRequest("The title id must be 1 to 64 letters, digits, '-' or '_'.");
        return titleId!;
    }
}
