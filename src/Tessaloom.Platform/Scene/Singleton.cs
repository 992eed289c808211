namespace Loom
{
    /// <summary>
    /// "The first instance created wins": an app-wide component claims its static Instance when created;
    /// a later copy destroys its own node. A destroyed instance no longer counts.
    /// </summary>
    public static class Singleton
    {
        /// <returns>True when <paramref name="candidate"/> became the instance; false when its node was destroyed.</returns>
        public static bool Claim<T>(ref T instance, T candidate) where T : Component
        {
            if (instance != null && instance.IsAlive && instance != candidate)
            {
                candidate.node.Destroy();
                return false;
            }
            instance = candidate;
            return true;
        }

        /// <summary>Claims the instance for an app-wide component and keeps its screen root across screen changes.</summary>
        public static bool ClaimForTheRun<T>(ref T instance, T candidate) where T : Component
        {
            if (!Claim(ref instance, candidate)) return false;
            candidate.node.SurviveScreenChanges();
            return true;
        }

        /// <summary>Clears the instance when it is this component (call from OnDestroy).</summary>
        public static void Release<T>(ref T instance, T leaving) where T : Component
        {
            if (instance == leaving) instance = null;
        }
    }
}
