using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>Named shader properties of four kinds; shared by materials and property blocks.</summary>
public abstract class ShaderProperties
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    /// <summary>Changes with every property write (the renderer re-reads uniforms when it moved).</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public void SetTexture(string name, Texture? value) { textures[name] = value; Version++; }

    /// <summary>The value, or 0 when the property is not set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>The value, or transparent black when the property is not set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : default;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => textures.TryGetValue(name, out value);

    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasTexture(string name) => textures.ContainsKey(name);

    /// <summary>True when a property of any kind has this name.</summary>
    public bool HasProperty(string name) => HasFloat(name) || HasColor(name) || HasVector(name) || HasTexture(name);

    internal bool IsEmptyCore => floats.Count == 0 && colors.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    internal void ClearCore()
    {
        floats.Clear();
        colors.Clear();
        vectors.Clear();
        textures.Clear();
        Version++;
    }

    // Replaces every value with those of another set; reuses the dictionaries (no garbage once warm).
    internal void CopyFrom(ShaderProperties source)
    {
        if (ReferenceEquals(source, this)) return;
        floats.Clear();
        colors.Clear();
        vectors.Clear();
        textures.Clear();
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        Version++;
    }
}

/// <summary>
/// A shader and its property values. Renderers share materials; changing a shared material
/// changes every renderer that uses it (use a property block, or a copy, for one renderer).
/// New materials have "_Color" white.
/// </summary>
public sealed class Material : ShaderProperties
{
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;
    /// <summary>Queues from here on are drawn after the opaque ones, back to front.</summary>
    public const int FirstTransparentQueue = 2500;
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(string shaderName, int renderQueue = GeometryQueue)
    {
        ShaderName = shaderName ?? "";
        Name = ShaderName;
        RenderQueue = renderQueue;
        SetColor(ColorProperty, Kalvoren.Engine.Color.White);
    }

    /// <summary>An independent copy: same shader, queue and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyFrom(source);
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }

    /// <summary>Draw order class: 2000 opaque geometry, 2450 alpha-tested, 3000 transparent.</summary>
    public int RenderQueue { get; set; }

    public bool IsTransparent => RenderQueue >= FirstTransparentQueue;

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public override string ToString() => $"Material '{Name}' ({ShaderName}, queue {RenderQueue})";
}

/// <summary>
/// Property values that override a renderer's material for that renderer alone. A renderer keeps
/// its own copy: <see cref="Renderer.SetPropertyBlock"/> copies in, <see cref="Renderer.GetPropertyBlock"/>
/// copies out, so one block object can serve many renderers.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
    public bool IsEmpty => IsEmptyCore;

    public void Clear() => ClearCore();
}
