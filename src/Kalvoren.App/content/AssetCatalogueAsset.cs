/*
 * Converts the JSON asset catalogue into the sprites, materials, colours and clips of an AssetDB.
 * LoadInto reads the asset's text and passes it to Fill, which parses it into FileFormat and maps
 * the entries through the private converters and the two public loaders. Fill appends to the
 * database's lists but replaces its cube materials, music and sound effects, so filling one
 * database twice repeats list entries. The source string passed along serves only to name the
 * asset in log messages.
 */
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>
/// The asset catalogue's entries (<c>assets/data/assetdb.json</c>): per-category sprites, widget
/// materials and tints (and the tints of each colour vision's palette), the pin-button sprites, the cube materials, the music and the map's sound
/// effects. Sprites and clips are asset paths; a missing file leaves its entry empty with a
/// warning (an empty image, a silent clip), never an error that stops the scene.
/// </summary>
public static class AssetCatalogueAsset
{
    public const string AssetName = "data/assetdb.json";

    /// <summary>
    /// The field names are the JSON keys, so renaming one breaks existing files: DataAssetJson
    /// rejects a key it does not know, and the whole catalogue then stays unread. The initialisers
    /// let a file leave a section out, which gives an empty list rather than null.
    /// </summary>
    public sealed class FileFormat
    {
        public List<SpriteFormat> categoryToSprite = new();
        public List<WidgetMaterialFormat> widgetMaterials = new();
        public List<WidgetMaterialFormat> widgetFrontMaterials = new();
        public List<ColorFormat> categoryColors = new();
        public List<PaletteFormat> colourVisionPalettes = new();
        public List<PinSpritesFormat> pinButtonSprites = new();
        public MaterialFormat? cubeFade;
        public MaterialFormat? cubeOpaque;
        public MusicFormat musicTracks = new();
        public EffectsFormat soundEffects = new();
    }

    public sealed class SpriteFormat
    {
        public Category category;
        public string? frontSprite;
        public string? backSprite;
    }

    /// <summary>
    /// A material needs only the keys that differ from these initial values; left bare it is a
    /// white, lit one in the geometry queue, without a texture.
    /// </summary>
    public sealed class MaterialFormat
    {
        public string name = "";
        public string shader = ShaderNames.Lit;
        public int queue = Material.GeometryQueue;
        public string color = "#FFFFFFFF";
        public string? texture;
    }

    public sealed class WidgetMaterialFormat
    {
        public Category category;
        public MaterialFormat? opaqueMaterial;
        public MaterialFormat? fadeMaterial;
    }

    /// <summary>Colours as "#RRGGBB" or "#RRGGBBAA".</summary>
    public sealed class ColorFormat
    {
        public Category category;
        public string maleColor = "#FFFFFF";
        public string maleColorInactive = "#FFFFFF";
        public string femaleColor = "#FFFFFF";
        public string femaleColorInactive = "#FFFFFF";
        public string maleHighlightColor = "#FFFFFF";
        public string femaleHighlightColor = "#FFFFFF";
        /// <summary>The columns' colour on the map; none: the opaque widget material's.</summary>
        public string? mapColor;
    }

    /// <summary>The tints of the categories a colour vision's palette recolours.</summary>
    public sealed class PaletteFormat
    {
        public ColourVision colourVision;
        public List<ColorFormat> categoryColors = new();
    }

    public sealed class PinSpritesFormat
    {
        public string? disabledSprite;
        public string? activeSprite;
        public string? pressedSprite;
    }

    public sealed class MusicFormat
    {
        public string? Main;
        /// <summary>From the lowest to the highest score.</summary>
        public List<string> Results = new();
    }

    public sealed class EffectsFormat
    {
        public string? ZoomInToCountry;
        public string? SwitchCountry;
        public string? ZoomOutFromCountry;
    }

    /// <summary>Reads the shipped catalogue into <paramref name="db"/>; without the file the catalogue stays empty (every look-up falls back).</summary>
    public static void LoadInto(AssetDB db)
    {
        // ReadAsset has already logged the error when it returns null, so nothing more is reported
        // here.
        var json = DataAssetJson.ReadAsset(AssetName);
        if (json != null) Fill(db, json, AssetName);
    }

    /// <summary>Fills the catalogue's lists from <paramref name="json"/>, in the file's order.</summary>
    public static void Fill(AssetDB db, string json, string source)
    {
        ArgumentNullException.ThrowIfNull(db);
        var file = DataAssetJson.Parse<FileFormat>(json, source);
        // Parse has logged the reason. Leaving before the first Add keeps the database as it was,
        // instead of half filled.
        if (file == null) return;

        // A list may hold a JSON null; such elements are dropped here and in the loops below,
        // before a converter would dereference them.
        foreach (var s in file.categoryToSprite.Where(s => s != null))
            db.categoryToSprite.Add(new AssetDB.CategorySpriteElement
            {
                category = s.category,
                frontSprite = LoadSprite(s.frontSprite, source),
                backSprite = LoadSprite(s.backSprite, source),
            });
        foreach (var m in file.widgetMaterials.Where(m => m != null))
            db.widgetMaterials.Add(ToWidgetMaterial(m, source));
        foreach (var m in file.widgetFrontMaterials.Where(m => m != null))
            db.widgetFrontMaterials.Add(ToWidgetMaterial(m, source));
        foreach (var c in file.categoryColors.Where(c => c != null))
            db.categoryColors.Add(ToCategoryColor(c, source));
        foreach (var palette in file.colourVisionPalettes.Where(p => p != null))
        {
            // The test looks at the database, not the file, so it also sees palettes that were
            // there before this call. With two palettes for one colour vision in the file, the
            // first is added, the second finds it and is skipped whole; their colours are not
            // merged.
            if (db.colourVisionPalettes.Exists(p => p.colourVision == palette.colourVision))
            {
                Log.Warning($"{source}: a second palette for {LearnerSettings.Name(palette.colourVision)} colour vision; the first is used");
                continue;
            }
            db.colourVisionPalettes.Add(new AssetDB.ColourVisionPalette
            {
                colourVision = palette.colourVision,
                categoryColors = palette.categoryColors.Where(c => c != null).Select(c => ToCategoryColor(c, source)).ToList(),
            });
        }
        // The order matters: the first set is for the unpinned button and the second for the
        // pinned one. A null element is dropped without keeping its place, so the sets after it
        // move up.
        foreach (var p in file.pinButtonSprites.Where(p => p != null))
            db.pinButtonSprites.Add(new AssetDB.PinButtonSpriteSet
            {
                disabledSprite = LoadSprite(p.disabledSprite, source),
                activeSprite = LoadSprite(p.activeSprite, source),
                pressedSprite = LoadSprite(p.pressedSprite, source),
            });
        // This counts the sets in the database after adding, including any that were there before.
        // A wrong number is only reported; the sets stay.
        if (db.pinButtonSprites.Count != 2)
            Log.Warning($"{source}: the pin buttons need two sprite sets (not pinned, pinned), not {db.pinButtonSprites.Count}");

        // A section missing from the file gives null here and overwrites what the database held.
        db.cubeFade = ToMaterial(file.cubeFade, source);
        db.cubeOpaque = ToMaterial(file.cubeOpaque, source);

        db.musicTracks = new AssetDB.MusicTracksData
        {
            Main = LoadClip(file.musicTracks.Main, source),
            // A missing track keeps its slot (silent), so the others still match their scores.
            Results = file.musicTracks.Results.Select(r => LoadClip(r, source)).ToArray(),
        };
        db.soundEffects = new AssetDB.SoundEffectsData
        {
            ZoomInToCountry = LoadClip(file.soundEffects.ZoomInToCountry, source),
            SwitchCountry = LoadClip(file.soundEffects.SwitchCountry, source),
            ZoomOutFromCountry = LoadClip(file.soundEffects.ZoomOutFromCountry, source),
        };

        // This runs last because it checks the filled lists. It asks only whether an entry exists:
        // an icon entry whose image file is missing passes, as LoadSprite has already warned about
        // that. The palettes of the colour visions are not checked, since they need to list only
        // the categories they recolour.
        foreach (var category in Enum.GetValues<Category>())
        {
            if (category == Category.Invalid) continue;
            if (!db.categoryColors.Exists(c => c.category == category))
                Log.Warning($"{source}: no colours for {category}; it is drawn white");
            if (!db.categoryToSprite.Exists(c => c.category == category))
                Log.Warning($"{source}: no icon for {category}; its images stay empty");
        }
    }

    /// <summary>The sprite of an image asset, or none (with a warning) when the file is not there.</summary>
    public static Sprite? LoadSprite(string? path, string source)
    {
        // An empty path means that no image is wanted, so it gives null without a warning; only a
        // path that was given and not found is reported.
        if (string.IsNullOrEmpty(path)) return null;
        if (Resources.FindFile(path) == null)
        {
            Log.Warning($"{source}: the image \"{path}\" is missing; it shows empty");
            return null;
        }
        return Sprite.FromPath(path);
    }

    /// <summary>The clip of a sound asset, or none (with a warning) when it cannot be loaded.</summary>
    public static AudioClip? LoadClip(string? path, string source)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Unlike LoadSprite, this does not look for the file first but tries to load it, so a null
        // result from the load gets the same warning as a missing file.
        var clip = AudioClip.Load(path);
        if (clip == null) Log.Warning($"{source}: the sound \"{path}\" is missing; it stays silent");
        return clip;
    }

    private static AssetDB.CategoryColor ToCategoryColor(ColorFormat c, string source) => new()
    {
        category = c.category,
        maleColor = ParseColor(c.maleColor, source),
        maleColorInactive = ParseColor(c.maleColorInactive, source),
        femaleColor = ParseColor(c.femaleColor, source),
        femaleColorInactive = ParseColor(c.femaleColorInactive, source),
        maleHighlightColor = ParseColor(c.maleHighlightColor, source),
        femaleHighlightColor = ParseColor(c.femaleHighlightColor, source),
        mapColor = c.mapColor == null ? null : ParseColor(c.mapColor, source),
    };

    /// <summary>
    /// Either material may be left out of the file and is then null, independently of the other.
    /// </summary>
    private static AssetDB.WidgetMaterial ToWidgetMaterial(WidgetMaterialFormat m, string source) => new()
    {
        category = m.category,
        opaqueMaterial = ToMaterial(m.opaqueMaterial, source),
        fadeMaterial = ToMaterial(m.fadeMaterial, source),
    };

    private static Material? ToMaterial(MaterialFormat? m, string source)
    {
        if (m == null) return null;
        // The name falls back to the shader's, so that the texture warning below can still say
        // which material it means.
        var material = new Material(m.shader, m.queue) { Name = m.name.Length > 0 ? m.name : m.shader, Color = ParseColor(m.color, source) };
        if (!string.IsNullOrEmpty(m.texture))
        {
            // A missing texture costs only the texture: the material is still returned, with its
            // shader, queue and colour.
            if (Resources.FindFile(m.texture) == null) Log.Warning($"{source}: the texture \"{m.texture}\" of {material.Name} is missing");
            else material.MainTexture = Texture.Get(m.texture);
        }
        return material;
    }

    /// <summary>
    /// Bad colour text never stops the load. It gives white and a warning that quotes the text, so
    /// one mistyped tint leaves the rest of the entry intact.
    /// </summary>
    private static Color ParseColor(string? html, string source)
    {
        if (Color.TryParseHtml(html, out var color)) return color;
        Log.Warning($"{source}: \"{html}\" is not a colour (#RRGGBB or #RRGGBBAA); white stands in");
        return Color.White;
    }
}
