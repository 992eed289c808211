using System;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// How the online components reach the backend client that the host registered. A game started
    /// without one (offline) gets the behaviour of a backend that fails every call: the error callback
    /// runs on the next frame, as a real failure would, and nothing else happens.
    /// </summary>
    internal static class BackendAccess
    {
        public static BackendClient Client(Engine engine) => engine.Services.Get<BackendClient>();

        public static void Call(Engine engine, Action<BackendClient> call, Action<BackendError> onError)
        {
            var client = Client(engine);
            if (client == null)
            {
                engine.Post(() => onError?.Invoke(Offline()));
                return;
            }
            call(client);
        }

        static BackendError Offline() => new BackendError
        {
            Error = "ServiceNotStarted",
            ErrorCode = BackendErrorCodes.ServiceNotStarted,
            ErrorMessage = "The game runs without a backend service.",
        };
    }
}
