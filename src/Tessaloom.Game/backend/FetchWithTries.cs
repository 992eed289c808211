using System;
using System.Collections;
using System.Collections.Generic;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// How the loaders fetch their records from the backend: in runs of at most
    /// <see cref="REQUEST_BUDGET"/> requests, a failed one sent again <see cref="RETRY_DELAY"/> seconds
    /// later on the game clock. The run's budget is the loader's own counter (each names it as it always
    /// has, and a new run sets it back to the budget); this spends it and times the repeats.
    /// </summary>
    internal static class FetchWithTries
    {
        /// <summary>Requests one run may send.</summary>
        public const int REQUEST_BUDGET = 5;
        /// <summary>Seconds on the game clock from a failure to the repeat.</summary>
        public const float RETRY_DELAY = 0.25f;

        /// <summary>
        /// Spends one request of the run: false, with nothing to send, once the run's budget is spent
        /// (the counter is then below 0, and stays there until the next run).
        /// </summary>
        public static bool Spend(ref int budget) => --budget >= 0;

        /// <summary>One request of a run for the title data of a single key (while the run's budget lasts).</summary>
        public static void TitleData(Component owner, ref int budget, string key, Action<GetTitleDataResult> onResult, Action<BackendError> onError)
        {
            if (!Spend(ref budget)) return;
            var request = new GetTitleDataRequest { Keys = new List<string> { key } };
            BackendAccess.Call(owner.engine, c => c.GetTitleData(request, onResult, onError), onError);
        }

        /// <summary>
        /// Sends the request again (<paramref name="again"/>, which spends its own unit of the budget) a
        /// quarter of a second later on the game clock. Nothing is repeated for an owner destroyed or inactive
        /// by the time of the failure, or by the time the wait ends (its timed sequences stop with it).
        /// </summary>
        public static void RetryLater(Component owner, Action again)
        {
            if (!owner.IsAlive || !owner.node.ActiveInHierarchy) return;
            owner.StartCoroutine(After(again));
        }

        static IEnumerator After(Action again)
        {
            yield return new WaitForSeconds(RETRY_DELAY);
            again();
        }
    }
}
