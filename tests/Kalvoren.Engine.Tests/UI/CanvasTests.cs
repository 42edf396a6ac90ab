/*
 * Checks which graphics a canvas lists and in what order, how nested canvases take over sorting,
 * and how UiEvent treats its listeners. The canvas tests build a small hierarchy, change it and
 * read the lists again at once, with no host step between, so the lists have to follow each change
 * by themselves.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.UI;

[Collection("static")]
public sealed class CanvasTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Graphics_are_listed_in_hierarchy_order_per_canvas()
    {
        var canvas = UiScene.MakeCanvas("canvas", Vector3.Zero, new Vector2(100, 100), null);
        var a = UiScene.AddGraphic<Image>("a", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var a1 = UiScene.AddGraphic<Label>("a1", a.Transform, Vector2.Zero, new Vector2(10, 10));
        var popup = UiScene.MakeRect("popup", canvas.Transform, Vector2.Zero, new Vector2(50, 50));
        // A canvas inside another takes over the graphics below it, so p leaves the outer list.
        var nested = popup.Node.AddComponent<Canvas>();
        var p = UiScene.AddGraphic<Image>("p", popup, Vector2.Zero, new Vector2(10, 10));
        var b = UiScene.AddGraphic<Image>("b", canvas.Transform, Vector2.Zero, new Vector2(10, 10));

        Assert.Equal(new Graphic[] { a, a1, b }, canvas.Graphics);
        Assert.Equal(new Graphic[] { p }, nested.Graphics);
        // Depth is the position in the list of the graphic's own canvas. Children follow their
        // parent directly, which puts a1 between a and b, and p starts again at 0.
        Assert.Equal((0, 1, 2, 0), (a.Depth, a1.Depth, b.Depth, p.Depth));
        Assert.Same(canvas, nested.RootCanvas);
        Assert.Same(nested, p.Canvas);

        b.Transform.SetAsFirstSibling();
        Assert.Equal(new Graphic[] { b, a, a1 }, canvas.Graphics);

        // Disabling a graphic takes out that one alone; its child a1 stays listed.
        a.Enabled = false;
        Assert.Equal(-1, a.Depth);
        Assert.Equal(new Graphic[] { b, a1 }, canvas.Graphics);

        nested.Enabled = false; // its graphics fall back to the outer canvas
        Assert.Same(canvas, p.Canvas);
        Assert.Equal(new Graphic[] { b, a1, p }, canvas.Graphics);

        canvas.Node.SetActive(false);
        Assert.Equal(-1, b.Depth);
        Assert.DoesNotContain(canvas, Canvas.AllCanvases);
    }

    [Fact]
    public void Nested_canvases_inherit_sorting_unless_they_override_it()
    {
        var canvas = UiScene.MakeCanvas("canvas", Vector3.Zero, new Vector2(100, 100), null);
        canvas.SortingLayerId = 2;
        canvas.SortingOrder = 7;
        var nested = UiScene.MakeRect("nested", canvas.Transform, Vector2.Zero, new Vector2(10, 10)).Node.AddComponent<Canvas>();
        // The value is stored but hidden: until OverrideSorting is set, the root's 2 and 7 are
        // read. After that the nested canvas shows its own order, 100, and its own layer, still 0.
        nested.SortingOrder = 100;
        Assert.Equal((2, 7), (nested.SortingLayerId, nested.SortingOrder));
        nested.OverrideSorting = true;
        Assert.Equal((0, 100), (nested.SortingLayerId, nested.SortingOrder));
    }

    [Fact]
    public void Listeners_run_in_order_and_removal_takes_the_last_equal_one()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        Action<int> a = v => log.Add("a" + v);
        Action<int> b = v => log.Add("b" + v);
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(a);
        // The list a, b, a becomes a, b. Taking out the first one instead would log b before a.
        e.RemoveListener(a);
        e.Invoke(1);
        Assert.Equal(new[] { "a1", "b1" }, log);

        // changes during an invocation count from the next one
        e.AddListener(v => { log.Add("c" + v); e.RemoveListener(b); });
        log.Clear();
        // The new listener runs last and removes b after b has had its turn, so b is missing only
        // from the next call.
        e.Invoke(2);
        Assert.Equal(new[] { "a2", "b2", "c2" }, log);
        log.Clear();
        e.Invoke(3);
        Assert.Equal(new[] { "a3", "c3" }, log);
    }
}
