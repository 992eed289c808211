namespace Loom.Backend;

/// <summary>
/// Why a backend call failed. Refusals of the service carry its own status and codes; failures that
/// never reached an answer (no connection, timeout, garbled reply) carry <see cref="HttpStatus"/> 0
/// or the status seen, and a code from <see cref="BackendErrorCodes"/>.
/// </summary>
public sealed class BackendError
{
    public int HttpStatus { get; set; }
    public string Error { get; set; } = "";
    public int ErrorCode { get; set; }
    /// <summary>Text meant for people, e.g. "That name is already taken."</summary>
    public string ErrorMessage { get; set; } = "";

    public override string ToString() => $"{Error} ({ErrorCode}, HTTP {HttpStatus}): {ErrorMessage}";
}
