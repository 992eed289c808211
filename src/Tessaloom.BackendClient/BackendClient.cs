/*
 * Turns typed game calls into JSON POSTs under a title's address and hands the parsed answer, or a
 * described error, to the game's dispatcher. Login goes through Start, which needs no ticket; the
 * other calls go through Player, which needs the session that a successful login stored for the
 * selected title. Both run SendAsync on a pool thread and finish in Deliver. SendAsync returns
 * failures as values and checks an answer twice: required member names on the raw JSON, then the
 * call's own check on the typed object. When a ticket is refused, Player has RenewAsync log in
 * again and repeats the call once. The session, title and pending count are shared between the
 * game's thread and pool threads.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Threading;
using System.Threading.Tasks;

namespace Loom.Backend;

/// <summary>
/// The game's client of the backend service. Every call returns at once; later exactly one of its two
/// callbacks runs, always through the dispatcher given to the constructor (the game's frame-loop
/// queue), never on the caller's stack or a pool thread. Failures of any kind (no connection,
/// timeout, refusal, garbled reply) arrive as a <see cref="BackendError"/>; no call throws.
/// The session ticket stays inside this object.
/// </summary>
public sealed class BackendClient : IDisposable
{
    /// <summary>
    /// The limit for one HTTP exchange, not for a whole call: a call whose ticket is refused makes
    /// up to three (call, login, repeat), each with its own 10 s.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// 8,388,608 bytes, held against both the declared length and the bytes really read
    /// (ReadLimitedAsync).
    /// </summary>
    private const int MaxResponseBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Web defaults write camelCase names and read names in any case, which HasMember has to match.
    /// Members left null are not sent at all, and the relaxed encoder leaves characters such as é
    /// unescaped in the UTF-8 body.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Must stay below JsonOptions: static fields are initialised in textual order, and the context
    /// would otherwise be built with null options.
    /// </summary>
    private static readonly ClientJsonContext Json = new(JsonOptions);

    /// <summary>
    /// Awaited by each exchange, so calls made while the service is still starting wait for it
    /// within their own timeout.
    /// </summary>
    private readonly Task<Uri> _baseAddress;
    private readonly Action<Action> _post;
    private readonly TimeSpan _timeout;
    private readonly HttpClient _http;
    /// <summary>
    /// Dispose cancels this but does not dispose it: an exchange that begins afterwards still links
    /// to its token, and reading the token of a disposed source throws.
    /// </summary>
    private readonly CancellationTokenSource _closed = new();
    private volatile string _titleId;
    /// <summary>
    /// An immutable record replaced as a whole: code that copies the reference once sees a ticket,
    /// title and player that belong together.
    /// </summary>
    private volatile SessionState? _session;
    /// <summary>
    /// Lets one renewal run at a time, so that several calls refused with the same old ticket share
    /// one login.
    /// </summary>
    private readonly SemaphoreSlim _renewing = new(1, 1);
    /// <summary>
    /// Raised on the caller's thread before any work starts and lowered in Deliver, so a call
    /// counts in Pending as soon as it has returned.
    /// </summary>
    private int _pending;

    /// <summary>Calls started whose callback has not been handed to the main thread yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>
    /// Wraps an address that is already known in a completed task; a null address throws here, from
    /// the constructor, rather than reaching an error callback.
    /// </summary>
    public BackendClient(Uri baseAddress, string titleId, Action<Action> post, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
        : this(Task.FromResult(baseAddress ?? throw new ArgumentNullException(nameof(baseAddress))), titleId, post, timeout, handler)
    {
    }

    /// <param name="baseAddress">Completes when the service is up (the embedded service's Ready), or fails when it cannot start.</param>
    /// <param name="post">Runs a callback on the game's main thread; must queue it, not run it inline.</param>
    public BackendClient(Task<Uri> baseAddress, string titleId, Action<Action> post, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _baseAddress = baseAddress ?? throw new ArgumentNullException(nameof(baseAddress));
        _post = post ?? throw new ArgumentNullException(nameof(post));
        _titleId = titleId ?? "";
        // Null, zero and negative values all give the default. That includes
        // Timeout.InfiniteTimeSpan, which is -1 ms, so a call cannot be made to wait without
        // limit.
        _timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        // The per-call timeout is ours (it also covers waiting for the service to start), so the
        // HttpClient's own stays out of the way.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>The title every later request goes to. Changing it ends the session: tickets belong to one title.</summary>
    public string TitleId
    {
        get => _titleId;
        set
        {
            value ??= "";
            // Setting the same title again keeps the session; null counts as the empty title.
            if (value == _titleId)
                return;
            // Between these two writes another thread can see the new title with the old session.
            // IsLoggedIn and Player compare the two titles, so they take that state as not logged
            // in.
            _titleId = value;
            _session = null;
        }
    }

    /// <summary>
    /// Copies the field once, so the null test and the title test look at the same session even if
    /// it is replaced meanwhile.
    /// </summary>
    public bool IsLoggedIn => _session is { } s && s.TitleId == _titleId;

    /// <summary>The logged-in player's id, or null.</summary>
    public string? PlayerId => IsLoggedIn ? _session!.PlayerId : null;

    /// <summary>
    /// The session is stored on the pool thread before the success callback is queued, so calls
    /// made from that callback already find it.
    /// </summary>
    public void LoginWithDeviceId(LoginWithDeviceIdRequest request, Action<LoginResult>? onSuccess, Action<BackendError>? onError)
    {
        // Taken at the time of the call: the request goes to this title even if TitleId changes
        // before it is sent.
        string title = _titleId;
        Start<LoginWire, LoginResult>("login/device", request ?? new LoginWithDeviceIdRequest(), null, title, new[] { "sessionTicket", "playerId" }, onSuccess, onError, wire =>
        {
            // SendAsync has already turned away missing and null members; this adds empty strings,
            // which would give a session with no usable ticket or player.
            if (string.IsNullOrEmpty(wire.SessionTicket) || string.IsNullOrEmpty(wire.PlayerId))
                return (null, "the login answer has no session ticket or player id");
            // Account information is optional in a login answer, but when present it must name its
            // player.
            if (wire.AccountInfo is { } info && string.IsNullOrEmpty(info.PlayerId))
                return (null, "the account information has no player id");
            // Only a login for the title still selected becomes the session.
            if (title == _titleId)
                _session = new SessionState(wire.SessionTicket, title, wire.PlayerId, request?.DeviceId ?? "");
            // The caller gets this result even when no session was stored. Log in to title A,
            // switch to B before the answer comes: onSuccess still runs, and IsLoggedIn stays
            // false.
            return (new LoginResult
            {
                PlayerId = wire.PlayerId,
                NewlyCreated = wire.NewlyCreated,
                InfoResultPayload = wire.AccountInfo is null ? null : new InfoResultPayload { AccountInfo = wire.AccountInfo },
            }, null);
        });
    }

    /// <summary>
    /// The pattern of the calls below: the names are the JSON members that must be there and not
    /// null, and the lambda returns null for a good answer or a clause that Unexpected puts into
    /// its message.
    /// </summary>
    public void GetAccountInfo(GetAccountInfoRequest request, Action<GetAccountInfoResult>? onSuccess, Action<BackendError>? onError) =>
        Player<GetAccountInfoResult>("account/get", request ?? new GetAccountInfoRequest(), new[] { "accountInfo" }, onSuccess, onError,
            r => r.AccountInfo is null || string.IsNullOrEmpty(r.AccountInfo.PlayerId) ? "the answer has no account information" : null);

    /// <summary>
    /// An empty map is a valid answer; a missing map or a key with a null value is not.
    /// </summary>
    public void GetTitleData(GetTitleDataRequest request, Action<GetTitleDataResult>? onSuccess, Action<BackendError>? onError) =>
        Player<GetTitleDataResult>("title-data/get", request ?? new GetTitleDataRequest(), new[] { "data" }, onSuccess, onError,
            r => r.Data is null || HasNullValue(r.Data) ? "the answer has no data map of strings" : null);

    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult>? onSuccess, Action<BackendError>? onError) =>
        Player<GetUserDataResult>("player-data/get", request ?? new GetUserDataRequest(), new[] { "data" }, onSuccess, onError, r =>
        {
            if (r.Data is null)
                return "the answer has no data map";
            // Either the record or its value can be null after deserialising. The first such key
            // is named in the error; an empty string passes as a value.
            foreach (var pair in r.Data)
            {
                if (pair.Value?.Value is null)
                    return $"the record of '{pair.Key}' has no value";
            }
            return null;
        });

    /// <summary>
    /// Nothing in the answer is needed, so any JSON object that deserialises counts as success,
    /// even an empty one.
    /// </summary>
    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult>? onSuccess, Action<BackendError>? onError) =>
        Player<UpdateUserDataResult>("player-data/update", request ?? new UpdateUserDataRequest(), NoMembers, onSuccess, onError, _ => null);

    /// <summary>
    /// The list is not demanded by name; what counts is only whether it is null after
    /// deserialising.
    /// </summary>
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        Player<UpdatePlayerStatisticsResult>("statistics/update", request ?? new UpdatePlayerStatisticsRequest(), NoMembers, onSuccess, onError,
            r => r.Statistics is null ? "the answer has no statistics list" : null);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<BackendError>? onError) =>
        Player("leaderboard/get", request ?? new GetLeaderboardRequest(), LeaderboardMembers, onSuccess, onError, CheckLeaderboard);

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardResult>? onSuccess, Action<BackendError>? onError) =>
        Player("leaderboard/around-player", request ?? new GetLeaderboardAroundPlayerRequest(), LeaderboardMembers, onSuccess, onError, CheckLeaderboard);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<BackendError>? onError) =>
        Player<UpdateUserTitleDisplayNameResult>("display-name/update", request ?? new UpdateUserTitleDisplayNameRequest(), new[] { "displayName" }, onSuccess, onError,
            r => r.DisplayName is null ? "the answer has no display name" : null);

    public void UnlinkGameServiceAccount(UnlinkGameServiceAccountRequest request, Action<UnlinkGameServiceAccountResult>? onSuccess, Action<BackendError>? onError) =>
        Player<UnlinkGameServiceAccountResult>("game-service/unlink", request ?? new UnlinkGameServiceAccountRequest(), NoMembers, onSuccess, onError, _ => null);

    /// <summary>A seed for one game; an older service answers <c>NotFound</c> (it ranks posted scores only).</summary>
    public void StartGame(StartGameRequest request, Action<StartGameResult>? onSuccess, Action<BackendError>? onError) =>
        Player<StartGameResult>("games/start", request ?? new StartGameRequest(), new[] { "gameId", "seed", "expires" }, onSuccess, onError,
            r => string.IsNullOrEmpty(r.GameId) || r.Seed is not { Length: 16 } ? "the answer has no game id and seed" : null);

    /// <summary>Sends a finished game's moves; the service replays them and posts the score it earns.</summary>
    public void FinishGame(FinishGameRequest request, Action<FinishGameResult>? onSuccess, Action<BackendError>? onError) =>
        Player<FinishGameResult>("games/finish", request ?? new FinishGameRequest(), new[] { "gameId", "score" }, onSuccess, onError,
            r => string.IsNullOrEmpty(r.GameId) ? "the answer has no game id" : null);

    /// <summary>The moves of the game behind a player's entry on a board.</summary>
    public void GetGameReplay(GetGameReplayRequest request, Action<GetGameReplayResult>? onSuccess, Action<BackendError>? onError) =>
        Player<GetGameReplayResult>("games/replay", request ?? new GetGameReplayRequest(), new[] { "gameId", "seed", "moves", "score" }, onSuccess, onError,
            r => string.IsNullOrEmpty(r.GameId) || r.Seed is not { Length: 16 } || r.Moves is null ? "the answer has no game" : null);

    /// <summary>Cancels calls in flight; each still delivers its error callback.</summary>
    public void Dispose()
    {
        // A second Dispose does nothing.
        if (_closed.IsCancellationRequested)
            return;
        // Cancelled before the HttpClient goes, because SendAsync looks at this token to report
        // the failures that closing causes as ClientClosed and not as connection errors.
        _closed.Cancel();
        // A handler given to the constructor is left open, since the HttpClient was told not to
        // dispose it; it remains the caller's.
        _http.Dispose();
    }

    // ---- plumbing -----------------------------------------------------------------------------

    private static string? CheckLeaderboard(GetLeaderboardResult r)
    {
        if (r.Leaderboard is null)
            return "the answer has no leaderboard list";
        // The entry is declared nullable because a JSON list such as [null] deserialises to a null
        // entry. An empty list is a valid board.
        foreach (PlayerLeaderboardEntry? e in r.Leaderboard)
        {
            if (e is null || e.PlayerId is null)
                return "the leaderboard holds an entry without a player id";
        }
        return null;
    }

    /// <summary>
    /// The deserialiser does not enforce the non-null string type of the values: {"a":null} yields
    /// a key with a null value.
    /// </summary>
    private static bool HasNullValue(System.Collections.Generic.Dictionary<string, string> data)
    {
        foreach (var pair in data)
        {
            if (pair.Value is null)
                return true;
        }
        return false;
    }

    private void Player<TResult>(string path, object request, string[] required, Action<TResult>? onSuccess, Action<BackendError>? onError, Func<TResult, string?> check)
        where TResult : class
    {
        // Title and session are copied once on the caller's thread, so a login or title change
        // made afterwards does not alter this call.
        string title = _titleId;
        SessionState? session = _session;
        if (session is null || session.TitleId != title)
        {
            // Nothing is sent, but the call is counted all the same because Deliver will subtract
            // it; the error goes through the dispatcher like any other.
            Interlocked.Increment(ref _pending);
            Deliver(onError, Fail(0, "NotLoggedIn", BackendErrorCodes.NotLoggedIn, "Not logged in to the backend service; log in first."));
            return;
        }
        // Gives the check the shape SendAsync expects. The object read from the wire is itself the
        // result here, while login builds a different one.
        Func<TResult, (TResult?, string?)> accept = r =>
        {
            string? problem = check(r);
            return problem is null ? (r, null) : (null, problem);
        };
        // Counted before the task starts; a fast task could otherwise finish first and take the
        // count below zero.
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            (TResult? result, BackendError? error) = await SendAsync(path, request, session.Ticket, title, required, accept).ConfigureAwait(false);
            // Tickets expire (after a day by default) while the game may run on; the game logs in once
            // per run, so the client renews the session itself, once, and repeats the call.
            if (error is { HttpStatus: 401, ErrorCode: BackendErrorCodes.InvalidSessionTicket })
            {
                string? ticket = await RenewAsync(session).ConfigureAwait(false);
                // Without a new ticket the first error stands, so the game sees the refused ticket
                // and not the failed renewal. The repeat is not renewed again, which rules out a
                // loop.
                if (ticket is not null)
                    (result, error) = await SendAsync(path, request, ticket, title, required, accept).ConfigureAwait(false);
            }
            // SendAsync returns either a result or an error and never neither, hence the error!
            // below.
            if (result is not null)
                Deliver(onSuccess, result);
            else
                Deliver(onError, error!);
        });
    }

    /// <summary>A fresh ticket for the player of <paramref name="stale"/>, or null when none can be had.</summary>
    private async Task<string?> RenewAsync(SessionState stale)
    {
        await _renewing.WaitAsync(_closed.Token).ConfigureAwait(false);
        try
        {
            // Read only once the turn is held. Calls A and B are both refused with ticket T1; A
            // logs in and stores T2; B then enters, finds T2 instead of T1 and uses it without a
            // second login.
            SessionState? current = _session;
            // The title was changed or another player logged in: no login is made for a player the
            // game has left.
            if (current is null || current.TitleId != stale.TitleId || current.PlayerId != stale.PlayerId)
                return null;
            if (current.Ticket != stale.Ticket)
                return current.Ticket; // another call renewed it meanwhile
            // A renewal must find the existing player, so it asks for no account to be created.
            var login = new LoginWithDeviceIdRequest { DeviceId = stale.DeviceId, CreateAccount = false };
            // Calls SendAsync directly because this login has no callback of its own and must not
            // count in Pending. An answer for another player is refused, so the repeated call
            // cannot act on someone else's data.
            var (fresh, _) = await SendAsync<LoginWire, LoginWire>("login/device", login, null, stale.TitleId, new[] { "sessionTicket", "playerId" },
                w => string.IsNullOrEmpty(w.SessionTicket) || w.PlayerId != stale.PlayerId ? (null, "the login answer is for another player") : (w, null)).ConfigureAwait(false);
            // The reason is dropped; the waiting call reports its own refusal.
            if (fresh is null)
                return null;
            // Only while nothing else replaced the session (a new login, a change of title).
#pragma warning disable CS0420 // Interlocked gives the volatile field the same guarantees.
            Interlocked.CompareExchange(ref _session, current with { Ticket = fresh.SessionTicket! }, current);
#pragma warning restore CS0420
            // Returned even if the exchange above stored nothing: the waiting call still belongs
            // to the old title and player and finishes with this ticket.
            return fresh.SessionTicket;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        finally
        {
            // The try begins only once the turn is held, so this gives back a turn really taken;
            // an extra release would pass the maximum of 1 and throw.
            _renewing.Release();
        }
    }

    /// <summary>
    /// Player without the session: no login is required and a refused ticket is not renewed, which
    /// is what login itself needs.
    /// </summary>
    private void Start<TWire, TResult>(string path, object request, string? ticket, string title, string[] required,
        Action<TResult>? onSuccess, Action<BackendError>? onError, Func<TWire, (TResult? Result, string? Problem)> accept)
        where TWire : class where TResult : class
    {
        // Task.Run keeps even the synchronous start of the request (serialising, connecting) off the caller.
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            (TResult? result, BackendError? error) = await SendAsync(path, request, ticket, title, required, accept).ConfigureAwait(false);
            if (result is not null)
                Deliver(onSuccess, result);
            else
                Deliver(onError, error!);
        });
    }

    /// <summary>
    /// One exchange: waits for the address, posts, reads, checks and converts. The accept function
    /// runs here on a pool thread, so it must not touch what belongs to the game's main thread.
    /// </summary>
    private async Task<(TResult?, BackendError?)> SendAsync<TWire, TResult>(string path, object request, string? ticket, string title, string[] required,
        Func<TWire, (TResult? Result, string? Problem)> accept) where TWire : class where TResult : class
    {
        // Fires on Dispose or on the timeout, whichever comes first; the catch clauses tell the
        // two apart by asking _closed before this one.
        using var call = CancellationTokenSource.CreateLinkedTokenSource(_closed.Token);
        call.CancelAfter(_timeout);
        // Stays null until the service is up, which is how the catch clauses tell a failed start
        // from a failed request.
        Uri? baseUri = null;
        try
        {
            // Giving up here ends only this call's wait; the shared start-up task goes on for the
            // others.
            baseUri = await _baseAddress.WaitAsync(call.Token).ConfigureAwait(false);
            // The title is escaped so that it stays one segment: title "a/b" gives
            // v1/titles/a%2Fb/account/get. The path comes from this class and keeps its slash.
            var url = new Uri(WithSlash(baseUri), $"v1/titles/{Uri.EscapeDataString(title)}/{path}");
            // The body is serialised by the request's runtime type, since its static type here is
            // only object.
            using var message = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, TypeInfoOf(request.GetType())))
                {
                    Headers = { ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" } },
                },
            };
            if (ticket is not null)
                message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);

            using HttpResponseMessage response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, call.Token).ConfigureAwait(false);
            // The send returned after the headers, so the size limit applies while the body
            // arrives, and the timeout still covers the reading.
            byte[]? body = await ReadLimitedAsync(response.Content, call.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Checked before the status, so an oversized error answer is also reported as
            // UnexpectedResponse.
            if (body is null)
                return (null, Fail(status, "UnexpectedResponse", BackendErrorCodes.UnexpectedResponse, "The backend service sent an answer that is far too large."));
            if (!response.IsSuccessStatusCode)
                return (null, ErrorFromResponse(status, body));

            TWire? wire;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(body);
                // Listing the members of anything but an object would throw, so arrays and plain
                // values are turned away first.
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    return (null, Unexpected(status, "the answer is not a JSON object"));
                // Looked up in the raw JSON because deserialising hides the gap: a missing number
                // would simply read as 0.
                foreach (string member in required)
                {
                    if (!HasMember(doc.RootElement, member))
                        return (null, Unexpected(status, $"the answer has no '{member}'"));
                }
                wire = doc.RootElement.Deserialize(TypeInfo<TWire>.Value);
            }
            catch (JsonException e)
            {
                return (null, Fail(status, "UnexpectedResponse", BackendErrorCodes.UnexpectedResponse, $"The backend service sent an answer that is not the expected JSON: {e.Message}"));
            }
            if (wire is null)
                return (null, Unexpected(status, "the answer is empty"));
            // For a login this is the step that stores the session, so it comes after the checks
            // on the JSON.
            var (result, problem) = accept(wire);
            if (result is null)
                return (null, Unexpected(status, problem!));
            return (result, null);
        }
        catch (Exception) when (_closed.IsCancellationRequested)
        {
            // This clause stands first because closing can surface as a cancellation, a disposed
            // object or a broken connection; once closed, they all get the same answer.
            return (null, Fail(0, "ClientClosed", BackendErrorCodes.ClientClosed, "The backend client was closed before the answer arrived."));
        }
        catch (OperationCanceledException) when (call.IsCancellationRequested)
        {
            string what = baseUri is null ? "The backend service did not start" : "The backend service did not answer";
            return (null, Fail(0, "Timeout", BackendErrorCodes.Timeout, $"{what} within {_timeout.TotalSeconds:0.#} s."));
        }
        catch (HttpRequestException e)
        {
            return (null, Fail(0, "ConnectionFailed", BackendErrorCodes.ConnectionFailed, $"Cannot reach the backend service at {baseUri}: {e.Message}"));
        }
        catch (Exception e) when (baseUri is null)
        {
            // Also covers a start-up task that was cancelled rather than failed, as long as this
            // call's own limit had not passed.
            return (null, Fail(0, "ServiceNotStarted", BackendErrorCodes.ServiceNotStarted, $"The backend service is not running: {e.GetBaseException().Message}"));
        }
        catch (Exception e)
        {
            // What is left, such as a connection that breaks while the body is read, or a type
            // TypeInfoOf does not know.
            return (null, Fail(0, "UnexpectedResponse", BackendErrorCodes.UnexpectedResponse, $"The backend call failed: {e.Message}"));
        }
    }

    /// <summary>
    /// Prefers the service's own error record and falls back to a text made from the status.
    /// </summary>
    private static BackendError ErrorFromResponse(int status, byte[] body)
    {
        try
        {
            var record = JsonSerializer.Deserialize(body, Json.ErrorWire);
            if (record is not null && !string.IsNullOrEmpty(record.Error))
            {
                // The service's code is passed on unchanged; Player decides from it, together with
                // status 401, whether to renew the session.
                return Fail(status, record.Error, record.ErrorCode,
                    string.IsNullOrEmpty(record.ErrorMessage) ? $"The backend service refused the call ({record.Error})." : record.ErrorMessage);
            }
        }
        catch (JsonException)
        {
        }
        // Reached when the body is not JSON, such as a proxy's HTML page, or names no error. 503
        // reads as a failure worth trying again, 404 as a refusal.
        string text = status >= 500
            ? $"The backend service failed (HTTP {status}); try again later."
            : $"The backend service refused the call (HTTP {status}).";
        return Fail(status, "HttpError", BackendErrorCodes.HttpError, text);
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        // An answer without a declared length gives null here, and the comparison is then false;
        // such a body is stopped by the count in the loop.
        if (content.Headers.ContentLength > MaxResponseBytes)
            return null;
        using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Tested before the chunk is added, so the buffer never holds more than the limit; a
            // body of exactly the limit passes.
            if (buffer.Length + n > MaxResponseBytes)
                return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private void Deliver<T>(Action<T>? callback, T value)
    {
        try
        {
            // Posted even when the callback is null, so the dispatcher sees each delivery alike.
            _post(() => callback?.Invoke(value));
        }
        catch (Exception)
        {
            // The dispatcher is gone (the game is shutting down): there is nobody left to tell.
        }
        finally
        {
            // Lowered once the callback is handed over, not once it has run: Pending can be 0
            // while callbacks still wait in the game's queue.
            Interlocked.Decrement(ref _pending);
        }
    }

    private static readonly string[] NoMembers = Array.Empty<string>();
    /// <summary>
    /// CheckLeaderboard does not look at the version, so this list is what makes an answer without
    /// one fail.
    /// </summary>
    private static readonly string[] LeaderboardMembers = { "leaderboard", "version" };

    private static bool HasMember(JsonElement obj, string name)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            // Ignores case as the deserialiser does, and counts a null as missing. The first
            // member of that name decides.
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                return p.Value.ValueKind != JsonValueKind.Null;
        }
        return false;
    }

    private static BackendError Unexpected(int status, string problem) =>
        Fail(status, "UnexpectedResponse", BackendErrorCodes.UnexpectedResponse, $"The backend service sent an answer of the wrong shape: {problem}.");

    /// <summary>
    /// Status 0 marks an error reported without an HTTP status, such as a timeout or a missing
    /// login.
    /// </summary>
    private static BackendError Fail(int status, string error, int code, string message) =>
        new() { HttpStatus = status, Error = error, ErrorCode = code, ErrorMessage = message };

    /// <summary>
    /// Relative addresses replace everything after the last slash: a base path of /api would lose
    /// "api", while /api/ gives /api/v1/titles and so on.
    /// </summary>
    private static Uri WithSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");

    /// <summary>
    /// A new request or answer type must be added to ClientJsonContext, or its calls end in the
    /// error callback with this message or one that wraps it.
    /// </summary>
    private static JsonTypeInfo TypeInfoOf(Type type) =>
        Json.GetTypeInfo(type) ?? throw new InvalidOperationException($"The record type {type.Name} is not in the client's JSON context.");

    /// <summary>
    /// Looks up and casts the type information once per answer type, at its first use.
    /// </summary>
    private static class TypeInfo<T>
    {
        public static readonly JsonTypeInfo<T> Value = (JsonTypeInfo<T>)TypeInfoOf(typeof(T));
    }

    /// <summary>
    /// DeviceId is kept so that RenewAsync can log in again without the game; TitleId ties the
    /// ticket to the title it was issued for.
    /// </summary>
    private sealed record SessionState(string Ticket, string TitleId, string PlayerId, string DeviceId);
}
