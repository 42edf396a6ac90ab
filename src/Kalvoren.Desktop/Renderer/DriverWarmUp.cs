using System.Numerics;
using Kalvoren.Desktop.Renderer.Shaders;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// Draws, once before the first frame, a textured cube with each of the scene's own programs in
/// the states the frames use (opaque and see-through, near and far so that the texture is
/// magnified and minified through its mipmaps), and a quad through the immediate batch, into the
/// window and into an eye-sized texture, then clears. Mesa's software renderer builds a program's
/// code for each texture and render state the first time it draws with them (some 70 ms for the
/// category icons on the country view's columns), which would otherwise freeze the first frame of
/// the view that shows them.
/// </summary>
internal static class DriverWarmUp
{
    public static void Run(ShaderLibrary shaders, int width, int height)
    {
        var image = Raylib.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.White, Raylib_cs.Color.Gray);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var plain = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var eye = Raylib.LoadRenderTexture(Math.Max(1, width / 2), Math.Max(1, height));
        var camera = new Camera3D(new Vector3(0f, 0f, 4f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

        Raylib.BeginDrawing();
        Draw(shaders, cube, texture, plain, camera);
        Raylib.BeginTextureMode(eye);
        Draw(shaders, cube, texture, plain, camera);
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();

        Raylib.UnloadRenderTexture(eye);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadTexture(texture);
        foreach (var program in new[] { shaders.Lit, shaders.Unlit, shaders.Transparent }) program.SetMainTexture(plain);
    }

    private static void Draw(ShaderLibrary shaders, Raylib_cs.Mesh cube, Texture2D texture, Texture2D plain, Camera3D camera)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(camera);
        foreach (var program in new[] { shaders.Lit, shaders.Unlit, shaders.Transparent })
        {
            foreach (var opaque in new[] { true, false })
            {
                Rlgl.EnableDepthTest();
                if (opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                if (opaque) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                foreach (var t in new[] { texture, plain })
                {
                    program.SetMainTexture(t);
                    Raylib.DrawMesh(cube, program.Material, RaylibConvert.ToRaylib(Matrix4x4.CreateTranslation(0f, 0f, 2f)));
                    Raylib.DrawMesh(cube, program.Material, RaylibConvert.ToRaylib(Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(0f, 0f, -40f)));
                }
            }
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawCubeV(Vector3.Zero, Vector3.One, Raylib_cs.Color.White);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 200);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndMode3D();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }
}
