using System.Numerics;
using System.Text;
using System.Text.Json;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.OperatorScenes;

/// <summary>
/// An operator's check of the shipped pictures: every image of assets/generated.json on a
/// world-space canvas in front of the camera, in a grid of ten columns grouped by kind (icons,
/// boards, smileys, stars, portraits, pin buttons, the rest), each untinted on a dark tile with
/// its file name under it, on the navy of the app.
/// </summary>
internal static class AssetSheetScene
{
    public const string Name = "AssetSheet";
    public const string ManifestAsset = "generated.json";
    public const float FieldOfView = 60f;
    public static readonly Engine.Color TileColor = Engine.Color.FromBytes(28, 44, 86);
    public static readonly Engine.Color CaptionColor = Engine.Color.FromBytes(200, 212, 235);

    /// <summary>The sheet is 1280 × 720 canvas units and fills the view's height at this distance.</summary>
    public static readonly Vector2 SheetSize = new(1280, 720);
    public const float Distance = 4f;
    public static float CanvasScale => 2f * Distance * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) / SheetSize.Y;

    public const int Columns = 10;
    public const float TitleHeight = 46f;
    public const float CellWidth = 124f, CellHeight = 134f, PictureSize = 82f;
    public const float CaptionSize = 12.5f;

    /// <summary>Kinds in the order of the rows; kinds not listed follow in the manifest's order.</summary>
    private static readonly string[] KindOrder =
        ["categoryFront", "categoryBack", "smiley", "star", "portrait", "pinButton", "musicIcon", "settingsIcon", "buttonBackground", "euAverageMarker", "reticle", "panelBackground"];

    public sealed record Picture(string Kind, string Path, int Width, int Height);

    public static void Load(World world) => OperatorScene.Open(world, Name, Build);

    /// <summary>The images of the shipped manifest in sheet order; empty (with an error) when it is missing.</summary>
    public static List<Picture> Pictures()
    {
        var text = Resources.Load<TextAsset>(ManifestAsset)?.Text;
        if (text != null) return Pictures(text);
        Log.Error($"The asset sheet has no {ManifestAsset} in {Engine.Application.AssetsPath}; it shows nothing");
        return [];
    }

    /// <summary>The images of a manifest in sheet order: by kind (<see cref="KindOrder"/>), then as listed.</summary>
    public static List<Picture> Pictures(string manifestJson)
    {
        var list = new List<Picture>();
        try
        {
            using var doc = JsonDocument.Parse(manifestJson);
            foreach (var f in doc.RootElement.GetProperty("files").EnumerateArray())
            {
                var path = f.GetProperty("path").GetString() ?? "";
                if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
                list.Add(new Picture(f.GetProperty("kind").GetString() ?? "", path,
                    f.TryGetProperty("width", out var w) ? w.GetInt32() : 1, f.TryGetProperty("height", out var h) ? h.GetInt32() : 1));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"The asset sheet cannot read {ManifestAsset}: {e.Message}");
        }
        int Rank(Picture p) => Array.IndexOf(KindOrder, p.Kind) is var i and >= 0 ? i : KindOrder.Length;
        return list.Select((p, i) => (p, i)).OrderBy(x => Rank(x.p)).ThenBy(x => x.i).Select(x => x.p).ToList();
    }

    /// <summary>The tile a picture is drawn on, in sheet units from the sheet's top left.</summary>
    public static Rect TileArea(int index)
    {
        var cell = CellOrigin(index);
        return new Rect(cell.X + (CellWidth - PictureSize) / 2f - 4f, cell.Y + 2f, PictureSize + 8f, PictureSize + 8f);
    }

    /// <summary>"sprites/pins/PinButton_NotPinned_Disabled.png" → "Pin Button Not Pinned" over "Disabled".</summary>
    public static string Caption(string path)
    {
        var parts = System.IO.Path.GetFileNameWithoutExtension(path).Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return Words(parts.FirstOrDefault() ?? path);
        return string.Join(" ", parts[..^1].Select(Words)) + "\n" + Words(parts[^1]);
    }

    /// <summary>Splits a name written in capitals at each word: "EuAverageMarker" → "Eu Average Marker".</summary>
    private static string Words(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>The top left of cell <paramref name="index"/>, in sheet units from the sheet's top left.</summary>
    public static Vector2 CellOrigin(int index)
    {
        var left = (SheetSize.X - Columns * CellWidth) / 2f;
        return new Vector2(left + index % Columns * CellWidth, TitleHeight + index / Columns * CellHeight);
    }

    private static void Build(Scene scene)
    {
        OperatorScene.MainCamera(FieldOfView);

        var node = new SceneNode("Asset sheet");
        var canvas = node.AddComponent<Canvas>();
        var rt = canvas.RectTransform;
        rt.SizeDelta = SheetSize;
        rt.Position = new Vector3(0f, 0f, Distance);
        rt.LocalScale = new Vector3(CanvasScale);

        var pictures = Pictures();
        var title = OperatorScene.RectChild(node, "Title", new Rect(20, 6, SheetSize.X - 40, TitleHeight - 8)).AddComponent<Label>();
        title.Text = $"Generated pictures — {pictures.Count} images of assets/{ManifestAsset}, untinted";
        title.FontSize = 22;
        title.FontStyle = FontStyle.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Engine.Color.White;

        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var cell = CellOrigin(i);
            var tileArea = TileArea(i);
            OperatorScene.RectChild(node, "Tile " + p.Path, tileArea).AddComponent<Image>().Color = TileColor;

            // The picture fits the tile with its own proportions.
            var fit = PictureSize / MathF.Max(p.Width, p.Height);
            var size = new Vector2(p.Width * fit, p.Height * fit);
            var at = new Vector2(tileArea.X + 4f + (PictureSize - size.X) / 2f, tileArea.Y + 4f + (PictureSize - size.Y) / 2f);
            var image = OperatorScene.RectChild(node, p.Path, new Rect(at.X, at.Y, size.X, size.Y)).AddComponent<Image>();
            image.Sprite = Sprite.FromPath(p.Path);
            image.PreserveAspect = true;

            var caption = OperatorScene.RectChild(node, "Caption " + p.Path, new Rect(cell.X + 2f, tileArea.Y + tileArea.Height + 2f, CellWidth - 4f, CellHeight - tileArea.Height - 6f)).AddComponent<Label>();
            caption.Text = Caption(p.Path);
            caption.FontSize = CaptionSize;
            caption.Alignment = TextAnchor.UpperCenter;
            caption.Color = CaptionColor;
        }
    }
}
