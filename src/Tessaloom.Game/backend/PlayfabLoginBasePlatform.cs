/*
 * Carries login and link requests down to a platform object and their outcomes back up to whoever
 * asked. The operations return nothing and are empty here, so unless a subclass overrides one,
 * calling it does nothing and no listener hears of it. An override starts its backend call and
 * hands the answer to the matching protected notifier, which invokes this object's own listener
 * list. Listeners therefore have to be added to the same instance whose operation is called, and
 * before the call if they are to hear its answer.
 */
using System;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// How one platform logs in to the backend. The login component talks to a platform object only
    /// through these operations; a platform overrides the first four and reports through the notifiers.
    /// </summary>
    public class PlayfabLoginBasePlatform : Component
    {
        public enum LinkResultType
        {
            Success = 0,
            Failure = 1,
            AlreadyClaimed = 2,
        }

        public readonly Listeners<LoginResult> OnLoginSuccessLitener = new Listeners<LoginResult>();
        public readonly Listeners<BackendError> OnLoginFailureListener = new Listeners<BackendError>();
        public readonly Listeners<LinkResultType> OnLinkResultListener = new Listeners<LinkResultType>();
        public readonly Listeners<bool> OnUnlinkResultListener = new Listeners<bool>();

        protected override bool WantsUpdate => false;

        public virtual void LoginByDeviceId() { }

        public virtual void LoginByGameService() { }

        public virtual void LinkToGameService() { }

        public virtual void UnlinkGameService() { }

        public virtual void AddOnLoginSuccessListener(Action<LoginResult> listener) => OnLoginSuccessLitener.Add(listener);

        public virtual void RemoveOnLogedInListener(Action<LoginResult> listener) => OnLoginSuccessLitener.Remove(listener);

        public virtual void AddOnLoginFailureListener(Action<BackendError> listener) => OnLoginFailureListener.Add(listener);

        public virtual void RemoveOnLoginFailureListener(Action<BackendError> listener) => OnLoginFailureListener.Remove(listener);

        public virtual void AddLinkResultListener(Action<LinkResultType> listener) => OnLinkResultListener.Add(listener);

        public virtual void RemoveLinkResultListener(Action<LinkResultType> listener) => OnLinkResultListener.Remove(listener);

        public virtual void AddUnlinkResultListener(Action<bool> listener) => OnUnlinkResultListener.Add(listener);

        public virtual void RemoveUnlinkResultListener(Action<bool> listener) => OnUnlinkResultListener.Remove(listener);

        protected virtual void OnLoginSuccess(LoginResult result) => OnLoginSuccessLitener.Invoke(result);

        /// <summary>
        /// PlayfabLoginAndroid passes this both as the request's error callback and as the last
        /// argument of BackendAccess.Call, so both failure routes end at the same listeners.
        /// </summary>
        protected virtual void OnLoginFailure(BackendError error) => OnLoginFailureListener.Invoke(error);

        protected virtual void OnLinkResult(LinkResultType resultType) => OnLinkResultListener.Invoke(resultType);

        /// <summary>
        /// The listeners get only the flag: PlayfabLoginAndroid logs the backend error and then
        /// passes false.
        /// </summary>
        protected virtual void OnUnlinkResult(bool success) => OnUnlinkResultListener.Invoke(success);
    }
}
