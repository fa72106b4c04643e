using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>Named float properties, an optional replacement texture and a tint for an image.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();

    public Material(string name) { Name = name ?? "Material"; }

    public string Name { get; set; }
    public Texture Texture { get; set; }
    public Color Tint { get; set; } = Color.White;

    public void SetFloat(string name, float v) { if (name != null) _floats[name] = v; }
    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => name != null && _floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material(Name) { Texture = Texture, Tint = Tint };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>The alpha factor this material applies to what it draws.</summary>
    internal float AlphaFactor => _floats.TryGetValue("_Alpha", out var a) ? a : 1f;
}
