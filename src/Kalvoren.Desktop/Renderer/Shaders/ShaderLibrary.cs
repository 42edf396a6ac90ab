using System.Text;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer.Shaders;

/// <summary>
/// The programs the renderer draws with, built from the GLSL 330 files in assets/shaders.
/// Materials name their shader with one of <see cref="ShaderNames"/>; the name picks a program:
/// <list type="bullet">
/// <item><see cref="ShaderNames.Lit"/>, <see cref="ShaderNames.Unlit"/>, <see cref="ShaderNames.Transparent"/>
/// and <see cref="ShaderNames.Reticle"/>: the built-in programs;</item>
/// <item>a program of its own when the name's last part is a file of assets/shaders: <see cref="ShaderNames.TwoTone"/>
/// draws with twotone.fs (and twotone.vs, else the meshes' common mesh.vs), loaded on first use;</item>
/// <item>anything else: lit.</item>
/// </list>
/// A lit material in a transparent queue draws lit with alpha.
/// A shader file that is missing or does not compile is reported once, by path, and a magenta
/// program stands in for it so that what it should draw stays visible.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string Folder = "shaders";

    private const string FallbackVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FallbackFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Material, Choice> byMaterial = new();
    private readonly Dictionary<string, string?> sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram?> byFile = new(StringComparer.Ordinal);
    private ShaderProgram? fallback;

    public ShaderLibrary()
    {
        Lit = Load("lit", "mesh.vs", "lit.fs");
        Unlit = Load("unlit", "mesh.vs", "unlit.fs");
        Transparent = Load("transparent", "mesh.vs", "transparent.fs");
        Reticle = Load("reticle", "reticle.vs", "reticle.fs");
        // The ring is seen from whichever side its triangles happen to face.
        if (!Reticle.IsFallback) Reticle.DefaultCull = CullMode.Off;
        Lens = Load("lens", null, "lens.fs");
    }

    public ShaderProgram Lit { get; }
    public ShaderProgram Unlit { get; }
    public ShaderProgram Transparent { get; }
    public ShaderProgram Reticle { get; }
    public ShaderProgram Lens { get; }
    /// <summary>Draws plain magenta: for missing shaders and missing materials.</summary>
    public ShaderProgram Fallback => fallback ??= Compile("fallback", FallbackVertex, FallbackFragment, isFallback: true)
        ?? throw new InvalidOperationException("The built-in fallback shader does not compile.");

    /// <summary>The scene light for the lit programs (once per camera).</summary>
    public void SetLight(System.Numerics.Vector3 direction, System.Numerics.Vector3 color, System.Numerics.Vector3 ambient)
    {
        Lit.SetLight(direction, color, ambient);
        if (!ReferenceEquals(Transparent, Lit)) Transparent.SetLight(direction, color, ambient);
        // Programs of their own files (two-tone columns ...) are lit by the same light.
        foreach (var program in byFile.Values)
            if (program != null && !ReferenceEquals(program, Lit) && !ReferenceEquals(program, Transparent)) program.SetLight(direction, color, ambient);
    }

    /// <summary>The program for a material (see the class summary); the fallback for none.</summary>
    public ShaderProgram For(Engine.Material? material)
    {
        if (material == null) return Fallback;
        // Kept per material while its shader name and queue class stay; looking up allocates nothing.
        var entry = byMaterial.GetOrCreateValue(material);
        if (entry.Program == null || !ReferenceEquals(entry.ShaderName, material.ShaderName) || entry.Transparent != material.IsTransparent)
        {
            entry.ShaderName = material.ShaderName;
            entry.Transparent = material.IsTransparent;
            entry.Program = Pick(entry.ShaderName, entry.Transparent);
        }
        return entry.Program;
    }

    private sealed class Choice
    {
        public string? ShaderName;
        public bool Transparent;
        public ShaderProgram? Program;
    }

    private ShaderProgram Pick(string name, bool transparentQueue)
    {
        var program = name switch
        {
            ShaderNames.Lit => Lit,
            ShaderNames.Unlit => Unlit,
            ShaderNames.Transparent => Transparent,
            ShaderNames.Reticle => Reticle,
            _ => OwnProgram(name.ToLowerInvariant()) ?? Lit,
        };
        // A lit material in a transparent queue still blends (the lit program writes opaque pixels).
        return ReferenceEquals(program, Lit) && transparentQueue ? Transparent : program;
    }

    /// <summary>The program of a shader file named like the shader's last name part, or null when there is none.</summary>
    private ShaderProgram? OwnProgram(string lowerName)
    {
        var stem = lowerName[(lowerName.LastIndexOf('/') + 1)..];
        if (stem.Length == 0 || !stem.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return null;
        if (byFile.TryGetValue(stem, out var known)) return known;
        var folder = Path.Combine(Application.AssetsPath, Folder);
        ShaderProgram? program = null;
        if (File.Exists(Path.Combine(folder, stem + ".fs")))
        {
            // The built-in programs are reached by their names alone; the lens is no material's.
            program = stem is "lit" or "unlit" or "transparent" or "reticle" or "lens"
                ? null
                : Load(stem, File.Exists(Path.Combine(folder, stem + ".vs")) ? stem + ".vs" : "mesh.vs", stem + ".fs");
        }
        byFile[stem] = program;
        return program;
    }

    private ShaderProgram Load(string name, string? vertexFile, string fragmentFile)
    {
        string? vertex = null;
        if (vertexFile != null && (vertex = ReadSource(vertexFile)) == null) return Fallback;
        if (ReadSource(fragmentFile) is not { } fragment) return Fallback;
        if (Compile(name, vertex, fragment, isFallback: false) is { } program) return program;
        var files = vertexFile == null ? fragmentFile : $"{vertexFile} + {fragmentFile}";
        Log.Error($"Shader not usable: {Path.Combine(Application.AssetsPath, Folder)}/{files} does not compile; magenta stands in");
        return Fallback;
    }

    private string? ReadSource(string file)
    {
        if (sources.TryGetValue(file, out var known)) return known;
        var text = ReadFile(file);
        sources[file] = text;
        return text;
    }

    private static string? ReadFile(string file)
    {
        var path = Path.Combine(Application.AssetsPath, Folder, file);
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message;
            Log.Error($"Shader not loaded: {path}: {why}; magenta stands in");
            return null;
        }
    }

    private static unsafe ShaderProgram? Compile(string name, string? vertex, string fragment, bool isFallback)
    {
        Shader shader;
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* f = fs)
        {
            if (vertex == null)
            {
                shader = Raylib.LoadShaderFromMemory(null, (sbyte*)f);
            }
            else
            {
                var vs = Encoding.UTF8.GetBytes(vertex + "\0");
                fixed (byte* v = vs) shader = Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
            }
        }
        // raylib answers a failed compile or link with its default shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new ShaderProgram(name, shader, (vertex ?? "") + "\n" + fragment, isFallback);
    }

    public void Dispose()
    {
        var all = new[] { Lit, Unlit, Transparent, Reticle, Lens }.Concat(byFile.Values.OfType<ShaderProgram>()).Distinct();
        foreach (var p in all)
            if (!ReferenceEquals(p, fallback)) p.Dispose();
        fallback?.Dispose();
    }
}
