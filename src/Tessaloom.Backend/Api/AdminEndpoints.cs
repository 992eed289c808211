/*
 * Serves the operator's calls under /v1/admin: titles, title data, statistic definitions, and
 * finding or removing accounts. Map hashes the configured key, makes one AdminKeyGuard and wraps
 * the handlers in Guarded, which checks the key, runs the handler and writes the returned record
 * with status 200. Handlers check the route values first, then the body, then call the store, and
 * refuse by throwing ApiException. After a successful change, the in-memory parts concerned are
 * told: verified for title data, sessions and ranks for removed accounts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Seeding;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Api;

/// <summary>
/// The operator's calls, guarded by the admin key in the X-Admin-Key header. Without a configured key
/// the whole admin surface answers 404, as if it were not there.
/// </summary>
internal static class AdminEndpoints
{
    public const string KeyHeader = "X-Admin-Key";

    /// <summary>
    /// Bounds both the listing limit and the number of ids in a filter, so it applies to removal as
    /// well. The comment on AccountFilterRequest.Limit repeats the number and must change with it.
    /// </summary>
    public const int MaxListedAccounts = 1000;

    /// <summary>
    /// Registers the routes. The key, the body limit and the clock are read from the options once,
    /// here, so a later change to the options does not reach routes already mapped.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, IBackendStore store, SessionService sessions, IRankIndex ranks, BackendOptions options, ILogger log,
        VerifiedScores verified)
    {
        // A null hash marks the admin surface as switched off; CheckKey turns it into the 404.
        byte[]? keyHash = string.IsNullOrEmpty(options.AdminKey) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey));
        int maxBody = options.MaxRequestBodyBytes;
        TimeProvider clock = options.Clock;

        // One guard for all the routes, so failures from one address add up across different
        // calls.
        var guard = new AdminKeyGuard(clock, log);

        // The key is checked before the handler runs, so a refused call reads no body and touches
        // no store. The handler finishes before anything is written, so a refusal it throws finds
        // the response unstarted. Since the result is typed object, Json.WriteAsync looks it up by
        // its runtime type: a new response record must be listed in ServiceJsonContext or the call
        // fails.
        RequestDelegate Guarded(Func<HttpContext, Task<object>> handler) => async ctx =>
        {
            CheckKey(ctx, keyHash, guard);
            await Json.WriteAsync(ctx, 200, await handler(ctx));
        };

        app.MapGet("/v1/admin/titles", Guarded(_ => Task.FromResult<object>(new TitlesResponse { Titles = store.ListTitles().ToList() })))
            .WithMetadata(new ApiDoc("The titles of the service.", ApiAuth.AdminKey, null, typeof(TitlesResponse), OpenApi.Admin));

        app.MapPut("/v1/admin/titles/{titleId}", Guarded(async ctx =>
        {
            string titleId = Title(ctx);
            bool created = await store.EnsureTitleAsync(titleId, clock.GetUtcNow());
            // Only the call that created the title seeds it. Repeating the PUT skips the seeder
            // and answers with NewlyCreated false.
            if (created)
            {
                log.LogInformation("Admin: title {Title} created", titleId);
                await TitleSeeder.SeedNewTitleAsync(store, titleId, clock.GetUtcNow(), log);
            }
            return new TitleResponse { TitleId = titleId, NewlyCreated = created };
        }))
            .WithMetadata(new ApiDoc("Creates a title with the default statistics (or finds it).", ApiAuth.AdminKey, null, typeof(TitleResponse), OpenApi.Admin));

        app.MapGet("/v1/admin/titles/{titleId}/title-data", Guarded(ctx =>
        {
            string titleId = ExistingTitle(ctx, store);
            return Task.FromResult<object>(new TitleDataResponse { Data = new Dictionary<string, string>(store.GetTitleData(titleId, null)) });
        }))
            .WithMetadata(new ApiDoc("The title's data.", ApiAuth.AdminKey, null, typeof(TitleDataResponse), OpenApi.With(OpenApi.Admin, ErrorCodes.TitleNotFound)));

        app.MapPut("/v1/admin/titles/{titleId}/title-data/{key}", Guarded(async ctx =>
        {
            string titleId = ExistingTitle(ctx, store);
            string key = DataKey(ctx, forWriting: true);
            var body = await Json.ReadAsync<TitleDataValueRequest>(ctx, maxBody);
            // Json.ReadAsync gives a fresh record for an empty body or a JSON null, so both end
            // here with a 400. An empty string is not null and passes this check.
            if (body.Value is null)
                throw ApiException.BadRequest("The body needs a string member 'value'.");
            if (!InputRules.IsWellFormedUtf16(body.Value))
                throw ApiException.BadRequest("The value is not well-formed text.");
            await store.SetTitleDataAsync(titleId, key, body.Value, clock.GetUtcNow());
            // Comes after the awaited write, so whatever is worked out again for this title reads
            // the new value, and a failed write leaves the current state alone.
            verified.Forget(titleId);
            // Logs the length only, which keeps the value itself out of the log.
            log.LogInformation("Admin: title data {Key} of {Title} set ({Length} characters)", key, titleId, body.Value.Length);
            return new EmptyResponse();
        }))
            .WithMetadata(new ApiDoc("Sets one key of the title's data.", ApiAuth.AdminKey, typeof(TitleDataValueRequest), typeof(EmptyResponse), OpenApi.With(OpenApi.Admin, ErrorCodes.TitleNotFound)));

        app.MapDelete("/v1/admin/titles/{titleId}/title-data/{key}", Guarded(async ctx =>
        {
            string titleId = ExistingTitle(ctx, store);
            string key = DataKey(ctx, forWriting: false);
            // The store reports whether the key was there, so deleting the same key twice gives
            // 200 and then 404, and the second call reaches neither Forget nor the log.
            if (!await store.DeleteTitleDataAsync(titleId, key))
                throw new ApiException(404, "NotFound", ErrorCodes.NotFound, $"The title '{titleId}' has no title data '{key}'.");
            verified.Forget(titleId);
            log.LogInformation("Admin: title data {Key} of {Title} deleted", key, titleId);
            return new EmptyResponse();
        }))
            .WithMetadata(new ApiDoc("Deletes one key of the title's data.", ApiAuth.AdminKey, null, typeof(EmptyResponse), OpenApi.With(OpenApi.Admin, ErrorCodes.TitleNotFound, ErrorCodes.NotFound)));

        app.MapGet("/v1/admin/titles/{titleId}/statistics", Guarded(ctx =>
        {
            string titleId = ExistingTitle(ctx, store);
            // One instant serves the whole list, so a reset that falls during the call cannot
            // leave the records showing versions of different moments.
            DateTimeOffset now = clock.GetUtcNow();
            return Task.FromResult<object>(new StatisticDefinitionsResponse
            {
                Statistics = store.GetStatisticDefinitions(titleId).Select(d => ToRecord(d, now)).ToList(),
            });
        }))
            .WithMetadata(new ApiDoc("The title's statistics with their current versions.", ApiAuth.AdminKey, null, typeof(StatisticDefinitionsResponse), OpenApi.With(OpenApi.Admin, ErrorCodes.TitleNotFound)));

        app.MapPut("/v1/admin/titles/{titleId}/statistics/{name}", Guarded(async ctx =>
        {
            string titleId = ExistingTitle(ctx, store);
            string? name = ctx.Request.RouteValues["name"] as string;
            // Runs before the body is read; the name! passed to the store below relies on null
            // being refused here.
            if (!InputRules.IsValidStatisticName(name))
                throw ApiException.BadRequest("Statistic names are 1 to 64 letters, digits, '-' or '_'.");
            var body = await Json.ReadAsync<StatisticDefinitionRequest>(ctx, maxBody);
            if (!StatisticDefinition.TryParseAggregation(body.Aggregation, out Aggregation aggregation))
                throw ApiException.BadRequest("The aggregation must be 'max' or 'sum'.");
            // A missing reset period means 'never'. The aggregation has no such default and is
            // parsed as it was sent.
            if (!StatisticDefinition.TryParseResetPeriod(body.ResetPeriod ?? "never", out ResetPeriod reset))
                throw ApiException.BadRequest("The reset period must be 'never', 'daily' or 'weekly'.");
            DateTimeOffset now = clock.GetUtcNow();
            // For a name already taken, created is false and the definition is the existing one,
            // which makes an identical PUT harmless to repeat. With an existing max/weekly,
            // sending max/weekly answers 200 with that record, while sending max without a period
            // is read as max/never and answers 409.
            var (definition, created) = await store.AddStatisticDefinitionAsync(titleId, name!, aggregation, reset, now);
            // Changing an existing statistic would renumber its versions or mix two meanings in one board.
            if (!created && (definition.Aggregation != aggregation || definition.ResetPeriod != reset))
                throw new ApiException(409, "Conflict", ErrorCodes.Conflict,
                    $"The statistic '{name}' exists already as {StatisticDefinition.ToText(definition.Aggregation)}/{StatisticDefinition.ToText(definition.ResetPeriod)}; it cannot be changed.");
            if (created)
                log.LogInformation("Admin: statistic {Name} of {Title} added", name, titleId);
            return ToRecord(definition, now);
        }))
            .WithMetadata(new ApiDoc("Adds a statistic; an existing one cannot be redefined.", ApiAuth.AdminKey, typeof(StatisticDefinitionRequest), typeof(StatisticDefinitionRecord), OpenApi.With(OpenApi.Admin, ErrorCodes.TitleNotFound, ErrorCodes.Conflict)));

        MapAccounts(app, store, sessions, ranks, Guarded, maxBody, log);
    }

    /// <summary>
    /// Maps the two account calls. The wrapper comes from Map as a delegate, so these routes share
    /// its key hash and its failure counts instead of starting their own.
    /// </summary>
    private static void MapAccounts(IEndpointRouteBuilder app, IBackendStore store, SessionService sessions, IRankIndex ranks,
        Func<Func<HttpContext, Task<object>>, RequestDelegate> guarded, int maxBody, ILogger log)
    {
        app.MapPost("/v1/admin/titles/{titleId}/accounts/find", guarded(async ctx =>
        {
            string titleId = ExistingTitle(ctx, store);
            var body = await Json.ReadAsync<AccountFilterRequest>(ctx, maxBody);
            // Only a missing limit becomes 100. A limit of 0 or 1001 is refused, not clamped.
            int limit = body.Limit ?? 100;
            if (limit < 1 || limit > MaxListedAccounts)
                throw ApiException.BadRequest($"The limit must be 1 to {MaxListedAccounts}.");
            // An empty filter is accepted here, unlike in the remove call. The limit caps the
            // accounts listed, while Total counts the matches beyond it too.
            AccountQuery q = store.FindAccounts(titleId, ToFilter(body), limit);
            return new AccountsResponse
            {
                Accounts = q.Accounts.Select(a => new AccountRecord
                {
                    PlayerId = a.PlayerId, Created = a.Created, CreatedAddress = a.CreatedAddress, DisplayName = a.DisplayName,
                }).ToList(),
                Total = q.Total,
                ByAddress = q.ByAddress.Select(b => new AddressCountRecord { Address = b.Address, Count = b.Count }).ToList(),
                TitlePlayerDataBytes = store.GetPlayerDataBytes(titleId),
            };
        }))
            .WithMetadata(new ApiDoc("Lists the oldest matching accounts, how many match and the addresses that made most.", ApiAuth.AdminKey, typeof(AccountFilterRequest), typeof(AccountsResponse), OpenApi.With(OpenApi.Admin, ErrorCodes.TitleNotFound)));

        app.MapPost("/v1/admin/titles/{titleId}/accounts/remove", guarded(async ctx =>
        {
            string titleId = ExistingTitle(ctx, store);
            var body = await Json.ReadAsync<AccountFilterRequest>(ctx, maxBody);
            // ToFilter does not carry the body's limit, so it has no effect here: a filter whose
            // listing showed 100 of 5000 matches is handed to the store for all 5000.
            AccountFilter filter = ToFilter(body);
            // Removing every account of a title is never what a flood clean-up means.
            if (filter.IsEmpty)
                throw ApiException.BadRequest("Say which accounts to remove: since, until, address or playerIds.");
            // The store goes first because it returns the ids it removed, and the sessions and
            // rank indexes are cleared by exactly those ids. The answer waits for the ranks, so a
            // 200 means all three steps are done.
            IReadOnlyList<long> removed = await store.RemoveAccountsAsync(titleId, filter);
            sessions.Forget(removed);
            await ranks.RemovePlayersAsync(removed);
            log.LogInformation("Admin: {Count} accounts of {Title} removed", removed.Count, titleId);
            return new AccountsRemovedResponse { Removed = removed.Count };
        }))
            .WithMetadata(new ApiDoc("Removes the matching accounts with all their data.", ApiAuth.AdminKey, typeof(AccountFilterRequest), typeof(AccountsRemovedResponse), OpenApi.With(OpenApi.Admin, ErrorCodes.TitleNotFound)));
    }

    /// <summary>
    /// Checks the filter fields and builds the store's filter; a null field means no condition of
    /// that kind. Both account calls use it, so a filter tried out with find is read the same way
    /// by remove.
    /// </summary>
    private static AccountFilter ToFilter(AccountFilterRequest body)
    {
        // Since is inclusive and until exclusive, so equal times could match nothing and are
        // refused. The comparison is by instant: 12:00+02:00 equals 10:00Z. With only one bound
        // given there is nothing to compare.
        if (body.Since is { } since && body.Until is { } until && until <= since)
            throw ApiException.BadRequest("'until' must be later than 'since'.");
        // Null means any address; an empty string is refused, so a blank field cannot pass for no
        // condition.
        if (body.Address is { } a && (a.Length is 0 or > 64 || !InputRules.IsWellFormedUtf16(a)))
            throw ApiException.BadRequest("The address must be 1 to 64 characters, as the account listing shows it.");
        List<string>? ids = null;
        if (body.PlayerIds is { } list)
        {
            // An empty list is an error, so it is never taken for "no player condition", which is
            // what null stands for.
            if (list.Count is 0 or > MaxListedAccounts)
                throw ApiException.BadRequest($"playerIds takes 1 to {MaxListedAccounts} player ids.");
            ids = new List<string>(list.Count);
            foreach (string? id in list)
            {
                // A JSON array can hold null elements, hence the null test. One bad id refuses the
                // whole request before the store is called.
                if (id is null || id.Length != 16 || !id.All(Uri.IsHexDigit))
                    throw ApiException.BadRequest("Player ids are 16 hexadecimal digits.");
                // Either letter case is accepted and brought to upper case: 00ab00ab00ab00ab
                // becomes 00AB00AB00AB00AB. Repeated ids stay in the list.
                ids.Add(id.ToUpperInvariant());
            }
        }
        return new AccountFilter(body.Since, body.Until, body.Address, ids);
    }

    /// <summary>
    /// Returns only when the header holds the configured key. The order matters: a switched-off
    /// surface answers 404 without counting anything, then a blocked address gets its 429 even if
    /// it now sends the right key, and only then is the key compared. A correct key takes no token
    /// from the address.
    /// </summary>
    private static void CheckKey(HttpContext ctx, byte[]? keyHash, AdminKeyGuard guard)
    {
        if (keyHash is null)
            throw new ApiException(404, "AdminDisabled", ErrorCodes.AdminDisabled, "The admin interface is switched off on this service.");
        ClientAddress from = ClientAddress.Of(ctx.Connection.RemoteIpAddress);
        guard.CheckAllowed(from);
        // Null when the header is absent. A header sent twice is joined with a comma and compared
        // as one text.
        string? given = ctx.Request.Headers[KeyHeader];
        // Hashing first makes the comparison constant-time whatever the lengths.
        byte[] givenHash = SHA256.HashData(Encoding.UTF8.GetBytes(given ?? ""));
        // Failed counts the failure and returns null while the address has tokens left, which
        // gives the 403; once they are spent it returns the 429 to throw instead.
        if (string.IsNullOrEmpty(given) || !CryptographicOperations.FixedTimeEquals(givenHash, keyHash))
            throw guard.Failed(from, keyGiven: !string.IsNullOrEmpty(given))
                ?? new ApiException(403, "Forbidden", ErrorCodes.Forbidden, "The admin key is missing or wrong.");
    }

    /// <summary>
    /// Reads the title id from the route and refuses a malformed one with 400, before it reaches
    /// the store or a log line.
    /// </summary>
    private static string Title(HttpContext ctx)
    {
        string? titleId = ctx.Request.RouteValues["titleId"] as string;
        if (!InputRules.IsValidTitleId(titleId))
            throw ApiException.BadRequest("The title id must be 1 to 64 letters, digits, '-' or '_'.");
        return titleId!;
    }

    /// <summary>
    /// Adds a 404 for an unknown title to the 400 of Title. The call that creates titles uses Title
    /// alone, because there a missing title is the normal case.
    /// </summary>
    private static string ExistingTitle(HttpContext ctx, IBackendStore store)
    {
        string titleId = Title(ctx);
        if (!store.TitleExists(titleId))
            throw ApiException.TitleNotFound(titleId);
        return titleId;
    }

    /// <summary>
    /// New keys follow the key rule; deleting takes any key without control characters, so that a key
    /// stored before the rule existed can still be removed.
    /// </summary>
    private static string DataKey(HttpContext ctx, bool forWriting)
    {
        string? key = ctx.Request.RouteValues["key"] as string;
        if (forWriting ? !InputRules.IsValidTitleDataKey(key) : !InputRules.IsValidDataKey(key, InputRules.MaxTitleDataKeyLength))
            throw ApiException.BadRequest("The key is refused: " + InputRules.TitleDataKeyRule);
        return key!;
    }

    /// <summary>
    /// The current version is computed for the instant passed in, so callers must use the same now
    /// for records that belong to one answer.
    /// </summary>
    private static StatisticDefinitionRecord ToRecord(StatisticDefinition d, DateTimeOffset now) => new()
    {
        Name = d.Name,
        Aggregation = StatisticDefinition.ToText(d.Aggregation),
        ResetPeriod = StatisticDefinition.ToText(d.ResetPeriod),
        CurrentVersion = d.VersionAt(now),
    };
}
