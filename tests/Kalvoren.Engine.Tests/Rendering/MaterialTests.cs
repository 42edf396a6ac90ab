/*
 * Checks how materials, per-renderer property overrides and the renderer types behave together. A
 * colour or number is looked up in a renderer's own overrides first and then in its material,
 * which several renderers may share, so many tests change one holder and confirm that the others
 * stay as they were. The rest cover the global renderer list, world bounds, and sprite alpha read
 * through a replaceable texture loader. Some of this state is static, so the tests depend on not
 * running alongside others that use it.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Rendering;

/// <summary>
/// Sharing the "static" collection keeps xUnit from running this class in parallel with others that
/// touch the same static state, such as Texture.Loader and the renderer list.
/// </summary>
[Collection("static")]
public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a node with a cube mesh and a renderer. The material goes in through SharedMaterial,
    /// so no private copy is made and tests can compare references; null is allowed.
    /// </summary>
    private static MeshRenderer Renderer(Material? material, string name = "r")
    {
        var node = new SceneNode(name);
        node.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var r = node.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Property_blocks_override_a_shared_material_for_one_renderer_only()
    {
        var shared = new Material("Widget");
        shared.SetFloat("_Cutoff", 0.5f);
        var tinted = Renderer(shared, "tinted");
        var plain = Renderer(shared, "plain");

        // Read, change, write back: the way country shapes and widgets set their colour.
        var block = new MaterialPropertyBlock();
        // Fills the given block with the renderer's current overrides. None are set yet, so it
        // comes back empty and the material's own values are not included.
        tinted.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);
        block.SetColor("_Color", Color.Red);
        block.SetFloat("_SwitchHeight", 2f);
        tinted.SetPropertyBlock(block);

        // The override wins for the tinted renderer, while the plain one falls through to the
        // material, whose colour is white without having been set.
        Assert.True(tinted.TryGetColor("_Color", out var c) && c == Color.Red);
        Assert.True(plain.TryGetColor("_Color", out var p) && p == Color.White);
        Assert.Equal(Color.White, shared.Color);
        Assert.True(tinted.TryGetFloat("_Cutoff", out var cutoff) && cutoff == 0.5f); // not overridden: the material's
        Assert.False(plain.TryGetFloat("_SwitchHeight", out _));
        Assert.Equal(Color.Red, tinted.Color);
        Assert.Equal(Color.White, plain.Color);

        // The renderer keeps a copy: later changes to the block object do not reach it.
        block.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Red, tinted.Color);
        var readBack = new MaterialPropertyBlock();
        // This value must vanish on the next read, which shows that GetPropertyBlock replaces the
        // block's contents rather than merging into them.
        readBack.SetFloat("stale", 1f);
        tinted.GetPropertyBlock(readBack);
        Assert.Equal(Color.Red, readBack.GetColor("_Color"));
        Assert.False(readBack.HasFloat("stale"));

        // One block object can serve several renderers.
        plain.SetPropertyBlock(block);
        Assert.Equal(Color.Blue, plain.Color);
        Assert.Equal(Color.Red, tinted.Color);

        // Passing null removes the overrides altogether, so the colour falls back to the
        // material's white.
        tinted.SetPropertyBlock(null);
        Assert.False(tinted.HasPropertyBlock);
        Assert.Equal(Color.White, tinted.Color);
    }

    [Fact]
    public void Colour_tweens_on_a_mesh_renderer_go_through_its_overrides()
    {
        var shared = new Material("Country");
        var r = Renderer(shared);
        // The tween writes to the renderer's overrides, not to the material, so other renderers
        // using the same material would keep their colour. Ten steps are enough for it to reach
        // its end value, which is why exact equality with black can be asserted.
        Tweens.Color(r, Color.Black, 0.5f).SetEase(Ease.Linear);
        host.Step(10);
        Assert.Equal(Color.Black, r.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.Black, r.PropertyOverrides.GetColor("_Color"));
    }

    [Fact]
    public void Material_copies_are_independent()
    {
        var texture = new Texture("icons/a.png");
        var original = new Material("Cube", Material.AlphaTestQueue);
        original.SetFloat("_Tiling", 2f);
        original.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        original.SetTexture("_MainTex", texture);
        original.Color = Color.Green;

        // The copy takes over shader name, queue and properties, but refers to the same Texture
        // object rather than duplicating it.
        var copy = new Material(original);
        Assert.Equal("Cube", copy.ShaderName);
        Assert.Equal(Material.AlphaTestQueue, copy.RenderQueue);
        Assert.Equal(2f, copy.GetFloat("_Tiling"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Offset"));
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(Color.Green, copy.Color);

        // Changes are made on both sides after copying: the original must keep 2 for _Tiling when
        // the copy takes 5, and _Height, set later on the original, must not show up in the copy.
        copy.SetFloat("_Tiling", 5f);
        copy.Color = Color.Red;
        copy.RenderQueue = Material.TransparentQueue;
        copy.SetTexture("_MainTex", null);
        original.SetFloat("_Height", 1f);

        Assert.Equal(2f, original.GetFloat("_Tiling"));
        Assert.Equal(Color.Green, original.Color);
        Assert.Equal(Material.AlphaTestQueue, original.RenderQueue);
        Assert.Same(texture, original.MainTexture);
        Assert.False(copy.HasFloat("_Height"));
        // Setting a texture to null keeps the property itself, so HasTexture still answers true. A
        // float that was never set reads as 0, so HasProperty or HasFloat is needed to tell it
        // apart from a stored 0.
        Assert.True(copy.HasTexture("_MainTex"));
        Assert.True(copy.HasProperty("_Tiling"));
        Assert.False(copy.HasProperty("_Nothing"));
        Assert.Equal(0f, copy.GetFloat("_Nothing"));
    }

    /// <summary>
    /// The rows at 2499 and 2500 pin the boundary: 2500 is the first queue value that counts as
    /// transparent.
    /// </summary>
    [Theory]
    [InlineData(Material.GeometryQueue, false)]
    [InlineData(Material.AlphaTestQueue, false)]
    [InlineData(2499, false)]
    [InlineData(2500, true)]
    [InlineData(Material.TransparentQueue, true)]
    public void Transparency_follows_the_render_queue(int queue, bool transparent) =>
        Assert.Equal(transparent, new Material("s", queue).IsTransparent);

    [Fact]
    public void A_renderers_own_material_is_a_copy_made_on_first_use()
    {
        var shared = new Material("Reticle");
        var a = Renderer(shared, "a");
        var b = Renderer(shared, "b");
        // Merely reading Material has an effect: the first read makes a copy and installs it as
        // this renderer's SharedMaterial, and later reads return that same copy. Code that only
        // wants to look should read SharedMaterial, or the renderer stops following changes to the
        // shared one.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetFloat("_FillRate", 0.5f);
        Assert.False(shared.HasFloat("_FillRate"));
        Assert.Same(shared, b.SharedMaterial);

        // With no material assigned, reading Material still gives a usable one instead of null.
        var none = Renderer(null, "none");
        Assert.NotNull(none.Material);

        // Renderers given the same material list do not change each other's.
        var list = new Material?[] { shared, shared };
        a.SharedMaterials = list;
        b.SharedMaterials = list;
        // Replaces only the first entry for a, leaving its second as the shared material. If both
        // renderers held the same array, b would change too.
        a.SharedMaterial = new Material("Other");
        Assert.Same(shared, b.SharedMaterial);
        // An index beyond the two entries does not throw, and it gives the second entry, not the
        // "Other" material in the first.
        Assert.Same(shared, a.MaterialFor(5));
    }

    [Fact]
    public void The_renderer_list_holds_enabled_renderers_of_active_nodes()
    {
        var mesh = Renderer(new Material("m"), "mesh");
        var sprite = new SceneNode("sprite").AddComponent<SpriteRenderer>();
        var line = new SceneNode("line").AddComponent<LineRenderer>();
        var text = new SceneNode("text").AddComponent<TextMesh>();
        // The count covers the whole process, so it is right only if no earlier test has left a
        // renderer behind.
        Assert.Equal(4, Engine.Renderer.All.Count);

        // Three ways of leaving the list: disabling the component, deactivating its node and
        // destroying the node. No host step follows, so each must take effect at once.
        mesh.Enabled = false;
        sprite.Node.SetActive(false);
        EngineObject.DestroyImmediate(line.Node);
        Assert.Equal(new Engine.Renderer[] { text }, Engine.Renderer.All);
        Assert.False(mesh.IsVisible);

        mesh.Enabled = true;
        sprite.Node.SetActive(true);
        // The first two return once switched back on, while the destroyed line stays gone: mesh,
        // sprite and text make 3. Nodes created without naming a world are found in the host's.
        Assert.Equal(3, Engine.Renderer.AllIn(host.World).Count);
    }

    [Fact]
    public void World_bounds_follow_the_node()
    {
        var r = Renderer(new Material("m"));
        r.Transform.Position = new Vector3(0, 1, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        // The cube's half size of 0.5 becomes (1, 0.5, 0.5) after scaling, and the quarter turn
        // about Y swaps X and Z, giving (0.5, 0.5, 1).
        var b = r.WorldBounds;
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 1, 0), b.Center), 4);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0.5f, 0.5f, 1f), b.Extents), 4);

        var sprite = new SceneNode("s").AddComponent<SpriteRenderer>();
        // 200 × 100 pixels come out as 2 × 1 units, so 100 pixels make one unit. With the pivot at
        // the lower left corner the rectangle starts at the node, and flipping mirrors it about
        // the pivot to run from -2 to 0.
        sprite.Sprite = new Sprite(new Texture("t.png", new TextureData(200, 100)), pivot: new Vector2(0, 0));
        Assert.Equal(new Rect(0, 0, 2, 1), sprite.LocalRect);
        sprite.FlipX = true;
        Assert.Equal(new Rect(-2, 0, 2, 1), sprite.LocalRect);

        var line = new SceneNode("l").AddComponent<LineRenderer>();
        // Positions now count from the node, so (0, 0, 4) is seen at (10, 0, 4) in the world. The
        // Z extent is half the length plus half the width: 2 + 0.1 = 2.1.
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10, 0, 0);
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 4)]);
        line.StartWidth = line.EndWidth = 0.2f;
        Assert.Equal(new Vector3(10, 0, 4), line.GetWorldPosition(1));
        Assert.Equal(10f, line.WorldBounds.Center.X, 4);
        Assert.Equal(2.1f, line.WorldBounds.Extents.Z, 4);
        Assert.Equal(Color.Lerp(line.StartColor, line.EndColor, 0.5f), line.ColorAt(0.5f));
        // Version rises when a point changes, so a holder of data derived from the line can tell
        // that it is out of date. SetPosition does not lengthen the line: with two points, index 2
        // throws.
        var version = line.Version;
        line.SetPosition(0, Vector3.One);
        Assert.True(line.Version > version);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
    }

    [Fact]
    public void Sprites_read_alpha_through_the_registered_loader_once()
    {
        // 4 × 2 pixels, rows from the top: the top row opaque, the bottom row clear but its last pixel.
        var calls = 0;
        // The loader is static and answers null for a path it does not know. The counter shows how
        // often it is really asked.
        Texture.Loader = path =>
        {
            calls++;
            return path == "ui/button.png" ? new TextureData(4, 2, [255, 255, 255, 255, 0, 0, 0, 128]) : null;
        };
        var sprite = Sprite.FromPath("ui/button.png");
        Assert.Same(sprite.Texture, Texture.Get("ui/button.png"));
        Assert.Equal(0, calls); // asked on first need only
        Assert.Equal(new Vector2(4, 2), sprite.PixelSize);
        Assert.True(sprite.HasPixels);
        // Coordinates run from 0 to 1 with Y upwards, although the rows are stored from the top: Y
        // 0.9 reads the opaque first row. X 0.99 falls at 0.99 × 4 = 3.96, so in the last column,
        // whose value is 128.
        Assert.Equal(1f, sprite.GetAlpha(0.1f, 0.9f));
        Assert.Equal(0f, sprite.GetAlpha(0.1f, 0.1f));
        Assert.Equal(128 / 255f, sprite.GetAlpha(0.99f, 0f), 4);
        Assert.Equal(128 / 255f, sprite.GetAlpha(2f, -1f), 4); // clamped to the edge

        // A sprite cut from the right half of the bottom row sees only that part.
        var cut = new Sprite(sprite.Texture, new Rect(2, 0, 2, 1));
        Assert.Equal(0f, cut.GetAlpha(0.25f, 0.5f));
        Assert.Equal(128 / 255f, cut.GetAlpha(0.75f, 0.5f), 4);
        Assert.Equal(1, calls);

        // A texture that cannot be loaded counts as fully opaque with size zero. The failed answer
        // is remembered too: three queries raise the count by just one.
        var missing = Sprite.FromPath("ui/none.png");
        Assert.False(missing.HasPixels);
        Assert.Equal(1f, missing.GetAlpha(0.5f, 0.5f));
        Assert.Equal(Vector2.Zero, missing.PixelSize);
        Assert.Equal(2, calls);

        // The alpha array must match the size: 2 × 2 needs four values, and three are refused on
        // construction.
        Assert.Throws<ArgumentException>(() => new TextureData(2, 2, [1, 2, 3]));
    }
}
