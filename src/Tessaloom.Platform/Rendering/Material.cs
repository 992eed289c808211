using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// Drawing settings shared by the graphics that use it: a tint and named float properties.
    /// The renderer understands "_EffectAmount" as a fade to grey (0 = own colours, 1 = fully grey).
    /// Copy a material to change it for one graphic alone.
    /// </summary>
    public sealed class Material
    {
        public const string EffectAmount = "_EffectAmount";

        public string name;
        public Color color = Color.White;
        readonly Dictionary<string, float> floats = new Dictionary<string, float>();

        public Material(string name = "Default") { this.name = name; }

        public Material(Material source)
        {
            name = source.name + " (copy)";
            color = source.color;
            foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        }

        public void SetFloat(string property, float value) => floats[property] = value;
        public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
        public bool HasProperty(string property) => floats.ContainsKey(property);
    }
}
