using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// An ordered list of callbacks. Add first removes an equal callback (same method on the same object),
    /// so a callback is held once; Invoke calls them in order on a snapshot, so a callback may add or
    /// remove listeners while it runs. An empty list does nothing.
    /// </summary>
    public sealed class Listeners
    {
        readonly List<Action> list = new List<Action>();
        Action[] snapshot = Array.Empty<Action>();
        bool changed;

        public int Count => list.Count;
        public void Add(Action a) { if (a == null) return; list.Remove(a); list.Add(a); changed = true; }
        public void Remove(Action a) { if (list.Remove(a)) changed = true; }
        public void Clear() { list.Clear(); changed = true; }
        public bool Contains(Action a) => list.Contains(a);

        public void Invoke()
        {
            if (list.Count == 0) return;
            if (changed) { snapshot = list.ToArray(); changed = false; }
            foreach (var a in snapshot) a();
        }
    }

    public sealed class Listeners<T>
    {
        readonly List<Action<T>> list = new List<Action<T>>();
        Action<T>[] snapshot = Array.Empty<Action<T>>();
        bool changed;

        public int Count => list.Count;
        public void Add(Action<T> a) { if (a == null) return; list.Remove(a); list.Add(a); changed = true; }
        public void Remove(Action<T> a) { if (list.Remove(a)) changed = true; }
        public void Clear() { list.Clear(); changed = true; }
        public bool Contains(Action<T> a) => list.Contains(a);

        public void Invoke(T value)
        {
            if (list.Count == 0) return;
            if (changed) { snapshot = list.ToArray(); changed = false; }
            foreach (var a in snapshot) a(value);
        }
    }

    public sealed class Listeners<T1, T2>
    {
        readonly List<Action<T1, T2>> list = new List<Action<T1, T2>>();
        Action<T1, T2>[] snapshot = Array.Empty<Action<T1, T2>>();
        bool changed;

        public int Count => list.Count;
        public void Add(Action<T1, T2> a) { if (a == null) return; list.Remove(a); list.Add(a); changed = true; }
        public void Remove(Action<T1, T2> a) { if (list.Remove(a)) changed = true; }
        public void Clear() { list.Clear(); changed = true; }

        public void Invoke(T1 a1, T2 a2)
        {
            if (list.Count == 0) return;
            if (changed) { snapshot = list.ToArray(); changed = false; }
            foreach (var a in snapshot) a(a1, a2);
        }
    }
}
