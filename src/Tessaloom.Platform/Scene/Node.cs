/*
 * Links a node into the tree and turns changes of its place or switch into its components'
 * lifecycle callbacks. Each node caches whether it is active in the hierarchy; SetActive and
 * SetParent end in RefreshActive, which compares that cache with the new state and runs Awake,
 * OnEnable or OnDisable down the subtree. Attach does the same for one component added to an
 * active node. Destruction has two steps: Destroy flags the node and queues it with the engine,
 * then DestroyNow runs the callbacks over the subtree and unlinks its top node. The engine holds
 * the roots, so each move updates either a parent's child list or the engine's roots.
 */
using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// One element of the retained UI tree: name, tag, activation, parent and ordered children,
    /// components, and a rectangle transform (see Node.Transform.cs). Every node belongs to one engine;
    /// a node without a parent is a screen root and is laid out over the whole screen.
    /// </summary>
    public sealed partial class Node
    {
        public string name;
        public string tag = "Untagged";

        internal Engine engine;
        Node parent;
        readonly List<Node> children = new List<Node>();
        internal readonly List<Component> components = new List<Component>();

        bool activeSelf = true;
        bool activeInHierarchy;
        internal bool destroyed;
        internal bool destroyPending;
        internal LoadedScreen screen;
        /// <summary>
        /// Set on the root alone, so readers go through Root; a node moved under another root
        /// follows that root's flag.
        /// </summary>
        internal bool survivesScreenChanges;
        internal int rootOrder;

        public Node(Engine engine, string name, Node parent = null)
        {
            this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
            this.name = name ?? "Node";
            if (parent == null)
            {
                engine.AddRoot(this);
                activeInHierarchy = true;
            }
            else
            {
                // Checked before the links are made, so a throw leaves the parent's child list
                // untouched.
                if (parent.engine != engine) throw new ArgumentException("parent belongs to another engine", nameof(parent));
                this.parent = parent;
                parent.children.Add(this);
                screen = parent.screen;
                // Under an inactive parent the node starts inactive, and components attached to it
                // wait for their Awake until RefreshActive switches it on.
                activeInHierarchy = parent.activeInHierarchy;
            }
            // The layout starts out dirty, so here the call only reports the change to the engine.
            MarkDirty();
        }

        public Engine Engine => engine;
        public Node Parent => parent;
        public int ChildCount => children.Count;
        public Node GetChild(int index) => children[index];
        public IReadOnlyList<Node> Children => children;
        public IReadOnlyList<Component> Components => components;
        public bool ActiveSelf => activeSelf;
        public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
        /// <summary>False once the node has been destroyed (at the end of the frame of the request).</summary>
        public bool IsAlive => !destroyed;
        /// <summary>
        /// Turns true as soon as Destroy is called, while IsAlive stays true until the callbacks
        /// have run. Descendants of a queued node still give false in between.
        /// </summary>
        public bool IsDestroyRequested => destroyPending || destroyed;
        public bool SurvivesScreenChanges => Root.survivesScreenChanges;
        public string ScreenName => Root.screen?.name;

        public Node Root
        {
            get
            {
                var n = this;
                while (n.parent != null) n = n.parent;
                return n;
            }
        }

        // ---- activation -------------------------------------------------------------------------

        public void SetActive(bool value)
        {
            if (destroyed || activeSelf == value) return;
            activeSelf = value;
            engine.NoteChange();
            RefreshActive();
        }

        void RefreshActive()
        {
            // Reads only the parent's cached flag, so parents must be refreshed before their
            // children. A node switched on under an inactive parent gets false, equal to its
            // cache, and the walk ends there: nothing below can have changed either.
            bool now = activeSelf && !destroyed && (parent == null || parent.activeInHierarchy);
            if (now == activeInHierarchy) return;
            // Stored before the callbacks run, so one that calls SetActive on this node is
            // compared with the new state.
            activeInHierarchy = now;
            if (now)
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.destroyed) continue;
                    if (!c.awoken) c.RunAwake();
                    // Asked again after Awake, which may have disabled the component or switched
                    // the node off. Awake runs once per component, OnEnable on each activation.
                    if (c.enabled && !c.destroyed && activeInHierarchy) c.RunEnable();
                    // The nested call has already run its own pass over components and children;
                    // going on would enable components of an inactive node.
                    if (!activeInHierarchy) return; // a callback switched us off again
                }
            }
            else
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.destroyed || !c.awoken) continue;
                    // Stopped even for a disabled component, because clearing enabled runs
                    // OnDisable but leaves its sequences running.
                    engine.Routines.StopAllOwnedBy(c);
                    if (c.enabled) c.RunDisable();
                }
            }
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
        }

        /// <summary>Keeps this screen root alive when another screen is loaded alone.</summary>
        public void SurviveScreenChanges()
        {
            var root = Root;
            if (root.survivesScreenChanges) return;
            // Called while the root still refers to its old screen; the last step clears that
            // reference through the whole tree.
            engine.Screens.OnRootRemoved(root);
            root.survivesScreenChanges = true;
            root.SetScreenRecursive(null);
        }

        internal void SetScreenRecursive(LoadedScreen s)
        {
            screen = s;
            for (int i = 0; i < children.Count; i++) children[i].SetScreenRecursive(s);
        }

        // ---- hierarchy ------------------------------------------------------------------------

        /// <summary>
        /// Moves the node under a new parent (or makes it a root when null). With worldPositionStays
        /// the node keeps its on-screen position, rotation and scale.
        /// </summary>
        public void SetParent(Node newParent, bool worldPositionStays = true)
        {
            if (destroyed || newParent == parent) return;
            if (newParent != null)
            {
                if (newParent.engine != engine) throw new ArgumentException("parent belongs to another engine", nameof(newParent));
                // Walks from the new parent up to its root. With A over B over C, moving A under C
                // visits C, B, then A and throws; such a loop would keep Root from ever ending.
                for (var p = newParent; p != null; p = p.parent)
                    if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
            }
            // Both values are computed from the current parent, so they must be read before the
            // links change.
            var world = worldPositionStays ? WorldMatrix : default;
            var worldZ = worldPositionStays ? position.Z : 0f;

            if (parent != null) parent.children.Remove(this);
            else engine.RemoveRoot(this);

            parent = newParent;
            if (parent != null)
            {
                parent.children.Add(this);
                SetScreenRecursive(parent.Root.survivesScreenChanges ? null : parent.screen);
            }
            else
            {
                engine.AddRoot(this);
            }
            // Drops matrices cached under the old parent. The next step writes scale and rotation
            // straight to their fields, and its position setter marks nothing when the position
            // comes out the same.
            MarkDirty();
            if (worldPositionStays) SetWorldMatrixKeepingLayout(world, worldZ);
            // Comes last, so callbacks see the node under its new parent and in its final place.
            RefreshActive();
        }

        public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : engine.RootIndexOf(this);

        public void SetSiblingIndex(int index)
        {
            if (parent == null) return;
            parent.children.Remove(this);
            // The index counts the list without this node. In A, B, C, moving A to 1 leaves B, C
            // and gives B, A, C; the largest useful index is then 2, and a larger one means the
            // end.
            index = Math.Clamp(index, 0, parent.children.Count);
            parent.children.Insert(index, this);
        }

        public void SetAsLastSibling() { if (parent != null) SetSiblingIndex(parent.children.Count); else engine.MoveRootToEnd(this); }
        public void SetAsFirstSibling() => SetSiblingIndex(0);

        /// <summary>
        /// A node counts as a child of itself; a null ancestor gives false.
        /// </summary>
        public bool IsChildOf(Node ancestor)
        {
            for (var p = this; p != null; p = p.parent) if (p == ancestor) return true;
            return false;
        }

        /// <summary>
        /// Looks at direct children only, inactive ones included, and returns the first match in
        /// sibling order.
        /// </summary>
        public Node Find(string childName)
        {
            for (int i = 0; i < children.Count; i++) if (children[i].name == childName) return children[i];
            return null;
        }

        // ---- components -----------------------------------------------------------------------

        public T AddComponent<T>() where T : Component, new()
        {
            var c = new T();
            Attach(c);
            return c;
        }

        /// <summary>Adds a component made by the caller (for components whose settings come in a constructor).</summary>
        public T AddComponent<T>(T component) where T : Component
        {
            Attach(component);
            return component;
        }

        void Attach(Component c)
        {
            if (destroyed) throw new InvalidOperationException("cannot add a component to a destroyed node");
            if (c.node != null) throw new InvalidOperationException("component already belongs to a node");
            // Must be set before registration and Awake, since a component reaches its engine,
            // clock and log through its node.
            c.node = this;
            components.Add(c);
            engine.RegisterComponent(c);
            if (activeInHierarchy)
            {
                c.RunAwake();
                if (c.enabled && !c.destroyed && activeInHierarchy) c.RunEnable();
            }
        }

        /// <summary>
        /// T may be an interface. The first match in the order of adding wins, and disabled
        /// components count too.
        /// </summary>
        public T GetComponent<T>() where T : class
        {
            for (int i = 0; i < components.Count; i++)
                if (!components[i].destroyed && components[i] is T t) return t;
            return null;
        }

        public bool TryGetComponent<T>(out T component) where T : class
        {
            component = GetComponent<T>();
            return component != null;
        }

        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
        {
            // An inactive node hides its whole subtree from the search. Otherwise the node's own
            // components come first, then each child's subtree in depth.
            if (!includeInactive && !ActiveInHierarchy) return null;
            var own = GetComponent<T>();
            if (own != null) return own;
            for (int i = 0; i < children.Count; i++)
            {
                var found = children[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
            return null;
        }

        public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T> into = null) where T : class
        {
            // A list passed in is appended to, not cleared, so a caller reusing one must empty it
            // first.
            into ??= new List<T>();
            CollectInChildren(includeInactive, into);
            return into;
        }

        void CollectInChildren<T>(bool includeInactive, List<T> into) where T : class
        {
            if (!includeInactive && !ActiveInHierarchy) return;
            for (int i = 0; i < components.Count; i++)
                if (!components[i].destroyed && components[i] is T t) into.Add(t);
            for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(includeInactive, into);
        }

        public T GetComponentInParent<T>() where T : class
        {
            // Starts at this node and also looks at inactive ancestors.
            for (var p = this; p != null; p = p.parent)
            {
                var c = p.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }

        // ---- destruction ----------------------------------------------------------------------

        /// <summary>Destroys the node and its subtree at the end of the current frame.</summary>
        public void Destroy()
        {
            if (destroyed || destroyPending) return;
            destroyPending = true;
            engine.ScheduleDestroy(this);
        }

        /// <summary>Destroys at once: disable and destroy callbacks run now and the node leaves the tree.</summary>
        internal void DestroyNow()
        {
            // An ancestor's destruction may already have taken this node along before its own
            // queued turn.
            if (destroyed) return;
            // Runs before unlinking, so callbacks can still reach the parent. Only the top node is
            // unlinked; descendants keep their links among themselves.
            RunDestroyCallbacks();
            if (parent != null) parent.children.Remove(this);
            else engine.RemoveRoot(this);
            parent = null;
        }

        void RunDestroyCallbacks()
        {
            bool wasActive = activeInHierarchy;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                engine.Routines.StopAllOwnedBy(c);
                if (c.awoken && c.enabled && wasActive) c.RunDisable();
            }
            // Sits between the two passes: for P with child C the order is P OnDisable, C
            // OnDisable, C OnDestroy, P OnDestroy, so a parent's OnDestroy finds its children
            // already destroyed.
            for (int i = 0; i < children.Count; i++) children[i].RunDestroyCallbacks();
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                // A component that never woke gets no OnDestroy, yet is marked destroyed. The mark
                // follows the callback, so IsAlive is still true inside OnDestroy.
                if (c.awoken) c.RunDestroy();
                c.destroyed = true;
            }
            destroyed = true;
            activeInHierarchy = false;
            engine.Tweens.KillLinkedTo(this);
        }

        public override string ToString() => name;

        /// <summary>The names from the root down to this node, joined by '/'; for diagnostics and tests.</summary>
        public string Path
        {
            get
            {
                if (parent == null) return name;
                return parent.Path + "/" + name;
            }
        }
    }
}
