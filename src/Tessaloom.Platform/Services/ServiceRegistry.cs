using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// The outside services a host hands to the game (the backend client, the local game service and the
    /// like), found by type. The platform layer does not know their types; the host registers them.
    /// </summary>
    public sealed class ServiceRegistry
    {
        readonly Dictionary<Type, object> services = new Dictionary<Type, object>();

        public void Register<T>(T service) where T : class
        {
            if (service == null) services.Remove(typeof(T));
            else services[typeof(T)] = service;
        }

        /// <summary>The registered service of that type, or null when the host gave none.</summary>
        public T Get<T>() where T : class
        {
            if (services.TryGetValue(typeof(T), out var s)) return (T)s;
            // an interface asked for finds the service registered under its own type
            if (typeof(T).IsInterface)
                foreach (var service in services.Values)
                    if (service is T t) return t;
            return null;
        }

        public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
    }
}
