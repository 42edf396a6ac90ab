using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>Which faces a draw culls.</summary>
internal enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>
/// Render state the passes switch, changed only when it differs (raylib's own state calls do
/// not check). The immediate batch is flushed first, so what it holds is drawn with the state
/// it was queued under.
/// </summary>
internal sealed unsafe class GlState
{
    private const uint DepthBufferBit = 0x100;

    private CullMode cull = CullMode.Back;
    private bool depthTest = true;
    private bool depthWrite = true;

    public bool DepthTest => depthTest;
    public bool DepthWrite => depthWrite;

    /// <summary>Sets raylib's defaults again (raylib's 2D drawing expects them).</summary>
    public void Reset()
    {
        Immediate.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        cull = CullMode.Back;
        depthTest = depthWrite = true;
        DrawCallCounter.Active?.Recorder?.Depth(true, true);
        DrawCallCounter.Active?.Recorder?.Cull(CullMode.Back);
    }

    public void SetCull(CullMode mode)
    {
        if (mode == cull) return;
        Immediate.Flush();
        if (mode == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(mode == CullMode.Front ? 0 : 1);
        }
        cull = mode;
        DrawCallCounter.Active?.Recorder?.Cull(mode);
    }

    public void SetDepth(bool test, bool write)
    {
        if (test != depthTest)
        {
            Immediate.Flush();
            if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            depthTest = test;
        }
        if (write != depthWrite)
        {
            Immediate.Flush();
            if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            depthWrite = write;
        }
        DrawCallCounter.Active?.Recorder?.Depth(depthTest, depthWrite);
    }

    /// <summary>Clears depth only (a camera that draws over the ones before it).</summary>
    public static void ClearDepth()
    {
        Immediate.Flush();
        Gl.Clear(DepthBufferBit);
    }
}

/// <summary>
/// The few OpenGL calls raylib does not offer: 1.x ones taken from the system's GL library, later
/// ones (multisampled storage) from the platform's function lookup, when first needed.
/// </summary>
internal static unsafe class Gl
{
    private const int Texture2D = 0x0DE1;
    private const int TextureMaxLevel = 0x813D;
    private const int PolygonOffsetFill = 0x8037;
    private static readonly nint library = Load();
    private static readonly delegate* unmanaged<uint, void> glClear = (delegate* unmanaged<uint, void>)Find("glClear");
    private static readonly delegate* unmanaged<int, int, int, void> glTexParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
    private static readonly delegate* unmanaged<int, void> glEnable = (delegate* unmanaged<int, void>)Find("glEnable");
    private static readonly delegate* unmanaged<int, void> glDisable = (delegate* unmanaged<int, void>)Find("glDisable");
    private static readonly delegate* unmanaged<float, float, void> glPolygonOffset = (delegate* unmanaged<float, float, void>)Find("glPolygonOffset");

    public static void Clear(uint mask)
    {
        if (glClear != null) glClear(mask);
    }

    /// <summary>Makes a texture sample its mipmap levels 0 … <paramref name="maxLevel"/> only.</summary>
    public static void LimitMipLevels(uint texture, int maxLevel)
    {
        if (glTexParameteri == null) return;
        Rlgl.EnableTexture(texture);
        glTexParameteri(Texture2D, TextureMaxLevel, maxLevel);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Pushes what is drawn next back in depth by <paramref name="units"/> of the depth buffer's
    /// smallest steps (0: not at all); by steps alone, not by slope, so that a surface seen at a
    /// grazing angle is not pushed behind one lying a little under it.
    /// </summary>
    public static void DepthOffset(float units)
    {
        if (glEnable == null || glDisable == null || glPolygonOffset == null) return;
        if (units == 0f)
        {
            glDisable(PolygonOffsetFill);
            return;
        }
        glPolygonOffset(0f, units);
        glEnable(PolygonOffsetFill);
    }

    // ---- multisampled storage (OpenGL 3) ----

    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    private static bool triedRenderbuffers, haveRenderbuffers;

    /// <summary>Looks up the renderbuffer functions (with a current context); whether all were found.</summary>
    public static bool LoadRenderbuffers()
    {
        if (triedRenderbuffers) return haveRenderbuffers;
        triedRenderbuffers = true;
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Lookup("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Lookup("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Lookup("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Lookup("glRenderbufferStorageMultisample");
        haveRenderbuffers = GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null;
        return haveRenderbuffers;
    }

    // Functions past OpenGL 1.1 come from the context's lookup (on macOS the library exports them).
    private static nint Lookup(string function)
    {
        if (library == 0) return 0;
        var getter = OperatingSystem.IsWindows() ? "wglGetProcAddress" : OperatingSystem.IsMacOS() ? null : "glXGetProcAddressARB";
        if (getter == null) return Find(function);
        if (!NativeLibrary.TryGetExport(library, getter, out var get)) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(function + "\0");
        fixed (byte* name = bytes) return ((delegate* unmanaged<byte*, nint>)get)(name);
    }

    private static nint Load()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
            ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var gl) ? gl : 0;
    }

    private static nint Find(string function) =>
        library != 0 && NativeLibrary.TryGetExport(library, function, out var f) ? f : 0;
}
