namespace Loom
{
    /// <summary>An opacity group: multiplies the alpha of everything below its node and can switch off input there.</summary>
    public sealed class CanvasGroup : Component
    {
        public float alpha = 1f;
        public bool interactable = true;
        public bool blocksRaycasts = true;
        public bool ignoreParentGroups;

        protected internal override bool WantsUpdate => false;

        /// <summary>Whether the opacity groups from a node upwards let controls there be used.</summary>
        public static bool AllowsInteraction(Node node)
        {
            for (var n = node; n != null; n = n.Parent)
            {
                var g = n.GetComponent<CanvasGroup>();
                if (g == null) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
            return true;
        }
    }
}
