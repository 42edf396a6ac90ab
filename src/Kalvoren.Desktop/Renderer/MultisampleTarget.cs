using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// A framebuffer with multisampled colour and depth, drawn into like raylib's render textures and
/// resolved into one of them afterwards, so that the eye textures of the stereo view are as
/// smooth at their edges as the window's own 4× picture. rlgl makes framebuffers and blits them
/// but has no multisampled storage: the few GL functions for it are looked up from the driver.
/// Where they cannot be had (or the driver refuses the framebuffer), <see cref="Create"/>
/// answers null and the eyes are drawn without multisampling, as before.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private const int GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    private readonly uint framebuffer, color, depth;

    private MultisampleTarget(uint framebuffer, uint color, uint depth, int width, int height)
    {
        this.framebuffer = framebuffer;
        this.color = color;
        this.depth = depth;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>What raylib's BeginTextureMode takes: the framebuffer, with the size it sets the viewport to.</summary>
    public RenderTexture2D Target => new() { Id = framebuffer, Texture = new Texture2D { Width = Width, Height = Height } };

    public static MultisampleTarget? Create(int width, int height)
    {
        if (!Gl.LoadRenderbuffers()) return null;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        uint color = 0, depth = 0;
        Gl.GenRenderbuffers(1, &color);
        Gl.BindRenderbuffer(GlRenderbuffer, color);
        Gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        Gl.GenRenderbuffers(1, &depth);
        Gl.BindRenderbuffer(GlRenderbuffer, depth);
        Gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24, width, height);
        Gl.BindRenderbuffer(GlRenderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        var target = new MultisampleTarget(fbo, color, depth, width, height);
        if (Rlgl.FramebufferComplete(fbo)) return target;
        Engine.Log.Warning("Stereo view: the driver refused a multisampled framebuffer; the eyes are drawn without multisampling");
        target.Dispose();
        return null;
    }

    /// <summary>Resolves the samples into <paramref name="texture"/> (a render texture of the same size).</summary>
    public void ResolveInto(RenderTexture2D texture)
    {
        Immediate.Flush();
        Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, texture.Id);
        BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
    }

    // The binding declares rlgl's blit without its parameters.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public void Dispose()
    {
        uint c = color, d = depth;
        Gl.DeleteRenderbuffers(1, &c);
        Gl.DeleteRenderbuffers(1, &d);
        Rlgl.UnloadFramebuffer(framebuffer);
    }
}
