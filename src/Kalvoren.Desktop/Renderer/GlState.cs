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

/// <summary>The few OpenGL 1.x calls raylib does not offer, taken from the system's GL library.</summary>
internal static unsafe class Gl
{
    private const int Texture2D = 0x0DE1;
    private const int TextureMaxLevel = 0x813D;
    private static readonly nint library = Load();
    private static readonly delegate* unmanaged<uint, void> glClear = (delegate* unmanaged<uint, void>)Find("glClear");
    private static readonly delegate* unmanaged<int, int, int, void> glTexParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");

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

    private static nint Load()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
            ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var gl) ? gl : 0;
    }

    private static nint Find(string function) =>
        library != 0 && NativeLibrary.TryGetExport(library, function, out var f) ? f : 0;
}
