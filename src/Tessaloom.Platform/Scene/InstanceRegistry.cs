using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// What the game reaches by a static name but what belongs to one running game: its app-wide components
    /// (the game's <c>X.Instance</c> names) and the small state of a run that static utilities keep. One per
    /// engine, so two games in one process (two tests side by side) never see each other's.
    /// </summary>
    public sealed class InstanceRegistry
    {
        readonly object gate = new object();
        readonly Dictionary<Type, object> items = new Dictionary<Type, object>();

        /// <summary>The object held under the type, or null.</summary>
        public T Get<T>() where T : class
        {
            lock (gate) return items.TryGetValue(typeof(T), out var o) ? (T)o : null;
        }

        /// <summary>Holds the object under the type (null lets go of what is held).</summary>
        public void Set<T>(T value) where T : class
        {
            lock (gate)
            {
                if (value == null) items.Remove(typeof(T));
                else items[typeof(T)] = value;
            }
        }

        /// <summary>Lets go of the object held under the type when it is this one; another stays.</summary>
        public bool Remove<T>(T value) where T : class
        {
            lock (gate)
            {
                if (value == null || !items.TryGetValue(typeof(T), out var o) || !ReferenceEquals(o, value)) return false;
                items.Remove(typeof(T));
                return true;
            }
        }

        /// <summary>The object held under the type, made (with its starting values) on first use.</summary>
        public T GetOrAdd<T>() where T : class, new()
        {
            lock (gate)
            {
                if (items.TryGetValue(typeof(T), out var o)) return (T)o;
                var made = new T();
                items[typeof(T)] = made;
                return made;
            }
        }
    }
}
