using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kalvoren.Engine;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Kalvoren.Desktop.Renderer.Shaders;

/// <summary>Kinds of material property a shader can declare as a uniform.</summary>
internal enum PropertyKind { Float, Vector }

/// <summary>A material property uniform: its name ("_Color"), kind, location and declared default.</summary>
internal readonly record struct PropertyUniform(string Name, PropertyKind Kind, int Location, Vector4 Default);

/// <summary>
/// One linked GLSL program with the raylib material it draws meshes through. Uniforms whose
/// names start with "_" are material properties: every draw gives each of them the value of the
/// renderer's property overrides, else its material, else the default written in the shader
/// source. A program keeps its uniforms between uses, so a value is sent only when it differs
/// from the one the program holds (<see cref="UniformValues"/>): most draws of a map send none.
/// </summary>
internal sealed unsafe partial class ShaderProgram : IDisposable
{
    private readonly PropertyUniform[] properties;
    private readonly UniformValues values;
    private readonly int lightDirection, lightColor, ambientColor;
    private Material material;

    public ShaderProgram(string name, Shader shader, string source, bool isFallback)
    {
        Name = name;
        Shader = shader;
        IsFallback = isFallback;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        properties = FindProperties(shader, source);
        values = new UniformValues(properties.Length + 3);
        lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
    }

    public string Name { get; }
    public Shader Shader { get; }
    public bool IsFallback { get; }
    /// <summary>Faces culled when a material does not say ("_Cull").</summary>
    public CullMode DefaultCull { get; set; } = CullMode.Back;
    public Material Material => material;
    public ReadOnlySpan<PropertyUniform> Properties => properties;

    public int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>The scene light, set once per camera.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        var n = properties.Length;
        if (lightDirection >= 0 && values.Changed(n, new Vector4(direction, 0))) Raylib.SetShaderValue(Shader, lightDirection, direction, ShaderUniformDataType.Vec3);
        if (lightColor >= 0 && values.Changed(n + 1, new Vector4(color, 0))) Raylib.SetShaderValue(Shader, lightColor, color, ShaderUniformDataType.Vec3);
        if (ambientColor >= 0 && values.Changed(n + 2, new Vector4(ambient, 0))) Raylib.SetShaderValue(Shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Gives every property uniform its value for one renderer and sub-mesh.</summary>
    public void ApplyProperties(Engine.Renderer renderer, int subMesh)
    {
        for (var i = 0; i < properties.Length; i++) Set(i, PropertyValue(i, renderer, subMesh));
    }

    /// <summary>The values <see cref="ApplyProperties"/> would give, one per property.</summary>
    public void ReadProperties(Engine.Renderer renderer, int subMesh, Span<Vector4> values)
    {
        for (var i = 0; i < properties.Length; i++) values[i] = PropertyValue(i, renderer, subMesh);
    }

    /// <summary>Gives the property uniforms values read before (<see cref="ReadProperties"/>).</summary>
    public void ApplyValues(ReadOnlySpan<Vector4> values)
    {
        for (var i = 0; i < properties.Length; i++) Set(i, values[i]);
    }

    private Vector4 PropertyValue(int index, Engine.Renderer renderer, int subMesh)
    {
        ref readonly var p = ref properties[index];
        if (p.Kind == PropertyKind.Float) return new Vector4(renderer.TryGetFloat(p.Name, out var f, subMesh) ? f : p.Default.X, 0, 0, 0);
        if (renderer.TryGetColor(p.Name, out var c, subMesh)) return new Vector4(c.R, c.G, c.B, c.A);
        return renderer.TryGetVector(p.Name, out var v, subMesh) ? v : p.Default;
    }

    /// <summary>The alpha below which the programs that have it drop a pixel.</summary>
    public const string CutoffProperty = "_Cutoff";

    /// <summary>
    /// Gives the property uniforms the shader's own defaults, then the given colour as "_Color"
    /// and, when given, <paramref name="cutoff"/> as "_Cutoff".
    /// </summary>
    public void ApplyDefaults(Engine.Color color, float? cutoff = null)
    {
        for (var i = 0; i < properties.Length; i++)
        {
            ref readonly var p = ref properties[i];
            var v = p.Default;
            if (p.Kind == PropertyKind.Vector && p.Name == Engine.Material.ColorProperty) v = new Vector4(color.R, color.G, color.B, color.A);
            else if (cutoff is { } c && p.Kind == PropertyKind.Float && p.Name == CutoffProperty) v = new Vector4(c, 0, 0, 0);
            Set(i, v);
        }
    }

    private void Set(int index, Vector4 v)
    {
        if (!values.Changed(index, v)) return;
        ref readonly var p = ref properties[index];
        if (p.Kind == PropertyKind.Float) Raylib.SetShaderValue(Shader, p.Location, v.X, ShaderUniformDataType.Float);
        else Raylib.SetShaderValue(Shader, p.Location, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>The texture the next mesh draw samples as texture0 (0: plain white).</summary>
    public void SetMainTexture(Texture2D texture) => material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    [GeneratedRegex(@"uniform\s+(float|vec4)\s+(_\w+)\s*(?:=\s*([^;]+))?;")]
    private static partial Regex PropertyDeclaration();

    private static PropertyUniform[] FindProperties(Shader shader, string source)
    {
        var list = new List<PropertyUniform>();
        foreach (Match m in PropertyDeclaration().Matches(source))
        {
            var name = m.Groups[2].Value;
            if (list.Exists(p => p.Name == name)) continue;
            var location = Raylib.GetShaderLocation(shader, name);
            if (location < 0) continue; // declared but unused: the compiler dropped it
            var kind = m.Groups[1].Value == "float" ? PropertyKind.Float : PropertyKind.Vector;
            list.Add(new PropertyUniform(name, kind, location, ParseDefault(kind, m.Groups[3].Value)));
        }
        return list.ToArray();
    }

    private static Vector4 ParseDefault(PropertyKind kind, string text)
    {
        text = text.Trim();
        if (text.Length == 0) return kind == PropertyKind.Float ? Vector4.Zero : Vector4.One;
        var open = text.IndexOf('(');
        var numbers = (open >= 0 ? text[(open + 1)..text.LastIndexOf(')')] : text)
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
        if (numbers.Length == 0) return Vector4.Zero;
        if (numbers.Length == 1) return kind == PropertyKind.Float ? new Vector4(numbers[0], 0, 0, 0) : new Vector4(numbers[0]);
        return new Vector4(numbers[0], numbers.ElementAtOrDefault(1), numbers.ElementAtOrDefault(2), numbers.Length > 3 ? numbers[3] : 1f);
    }

    public void Dispose()
    {
        // The material's texture slots point at textures owned elsewhere: free only its map array.
        Raylib.MemFree(material.Maps);
        material.Maps = null;
        if (Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}
