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
    }
}
