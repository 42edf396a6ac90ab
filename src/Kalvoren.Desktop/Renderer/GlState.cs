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
    private static readonly delegate* unmanaged<uint, void> glClear = FindClear();

    private CullMode cull = CullMode.Back;
    private bool depthTest = true;
    private bool depthWrite = true;

    /// <summary>Sets raylib's defaults again (raylib's 2D drawing expects them).</summary>
    public void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        cull = CullMode.Back;
        depthTest = depthWrite = true;
    }

    public void SetCull(CullMode mode)
    {
        if (mode == cull) return;
        Rlgl.DrawRenderBatchActive();
        if (mode == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(mode == CullMode.Front ? 0 : 1);
        }
        cull = mode;
    }

    public void SetDepth(bool test, bool write)
    {
        if (test != depthTest)
        {
            Rlgl.DrawRenderBatchActive();
            if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            depthTest = test;
        }
        if (write != depthWrite)
        {
            Rlgl.DrawRenderBatchActive();
            if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            depthWrite = write;
        }
    }

    /// <summary>Clears depth only (a camera that draws over the ones before it).</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (glClear != null) glClear(DepthBufferBit);
    }

    private static delegate* unmanaged<uint, void> FindClear()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
            ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glClear", out var f)
            ? (delegate* unmanaged<uint, void>)f
            : null;
    }
}
