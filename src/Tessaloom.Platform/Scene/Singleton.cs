using System;

namespace Loom
{
    /// <summary>
    /// "The first instance created wins": an app-wide component claims the instance of its type in its own
    /// engine when created; a later copy destroys its own node. A destroyed instance no longer counts.
    /// The game reaches an instance by its static name (<c>X.Instance</c>), which reads the engine of the
    /// running flow (<see cref="Engine.Current"/>): every engine has its own.
    /// </summary>
    public static class Singleton
    {
        /// <summary>The instance of T in the engine of the running flow, or null (none claimed, or no engine runs).</summary>
        public static T Of<T>() where T : Component => Engine.Current?.Instances.Get<T>();

        /// <returns>True when <paramref name="candidate"/> became the instance; false when its node was destroyed.</returns>
        public static bool Claim<T>(T candidate) where T : Component
        {
            var instances = candidate.engine.Instances;
            var instance = instances.Get<T>();
            if (instance != null && instance.IsAlive && instance != candidate)
            {
                candidate.node.Destroy();
                return false;
            }
            instances.Set(candidate);
            return true;
        }

        /// <summary>Claims the instance for an app-wide component and keeps its screen root across screen changes.</summary>
        public static bool ClaimForTheRun<T>(T candidate) where T : Component
        {
            if (!Claim(candidate)) return false;
            candidate.node.SurviveScreenChanges();
            return true;
        }

        /// <summary>"The last one created wins": the component becomes the instance of its engine, in place of any other.</summary>
        public static void Replace<T>(T candidate) where T : Component => candidate.engine.Instances.Set(candidate);

        /// <summary>Clears the instance when it is this component (call from OnDestroy).</summary>
        public static void Release<T>(T leaving) where T : Component => leaving.engine.Instances.Remove(leaving);

        /// <summary>
        /// The state of T that a static utility keeps for the run of the engine in the running flow, made with
        /// its starting values on first use. Without an engine there is no run to keep it for.
        /// </summary>
        public static T RunState<T>() where T : class, new()
        {
            var engine = Engine.Current ?? throw new InvalidOperationException(
                "No engine runs in this flow: the state of " + typeof(T).Name + " belongs to a running game.");
            return engine.Instances.GetOrAdd<T>();
        }
    }
}
