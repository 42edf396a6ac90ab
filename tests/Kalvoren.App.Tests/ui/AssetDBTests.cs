/*
 * Tests the look-ups of AssetDB (materials, colours, sprites, tooltips, result music) against
 * three sources: a small catalogue built in code, JSON written into the test, and the catalogue
 * the app ships. Tests that build scene nodes open a HeadlessHost first, because it holds the
 * world the nodes live in and gathers the warnings and errors that are checked later. Catalogue()
 * supplies the database built in code, while AssetCatalogueAsset fills one from JSON.
 * GeneratedFiles() reads generated.json, and the shipped catalogue is compared with it for paths,
 * kinds and track order.
 */
using System.Text.Json;
using Kalvoren.App.Content;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tests.UI;

public class AssetDBTests
{
    /// <summary>
    /// Shared by the body and front entries of Catalogue(); the tests recognise a material by its
    /// Name, so the names must differ from those of the cube materials.
    /// </summary>
    private static readonly Material Opaque = new(ShaderNames.Lit) { Name = "opaque" };
    private static readonly Material Fade = new(ShaderNames.Transparent, Material.TransparentQueue) { Name = "fade" };

    /// <summary>A catalogue that knows AverageIncome (body and front materials, colours twice) and nothing else.</summary>
    private static AssetDB Catalogue()
    {
        // Needs an open HeadlessHost, so every caller creates one before calling this.
        var db = new SceneNode("AssetDB").AddComponent<AssetDB>();
        // The two cube materials are the fallbacks. Their own names let a test tell a fallback
        // from a found entry.
        db.cubeOpaque = new Material(ShaderNames.Lit) { Name = "cubeOpaque" };
        db.cubeFade = new Material(ShaderNames.Transparent, Material.TransparentQueue) { Name = "cubeFade" };
        db.widgetMaterials.Add(new AssetDB.WidgetMaterial { category = Category.AverageIncome, opaqueMaterial = Opaque, fadeMaterial = Fade });
        db.widgetFrontMaterials.Add(new AssetDB.WidgetMaterial { category = Category.AverageIncome, opaqueMaterial = Opaque, fadeMaterial = Fade });
        // Two entries for one category that differ in red alone: a look-up that took the last one
        // would return red 0.9 instead of 0.1.
        db.categoryColors.Add(Colours(Category.AverageIncome, 0.1f));
        db.categoryColors.Add(Colours(Category.AverageIncome, 0.9f));
        db.categoryToSprite.Add(new AssetDB.CategorySpriteElement { category = Category.AverageIncome, frontSprite = SpriteNamed("front"), backSprite = SpriteNamed("back") });
        // Position is the only thing that tells the sets apart: index 0 is unpinned and index 1
        // pinned, so swapping these two lines breaks the pin button test.
        db.pinButtonSprites.Add(PinSet("unpinned"));
        db.pinButtonSprites.Add(PinSet("pinned"));
        return db;
    }

    /// <summary>
    /// Red marks the entry and green the field, from 0.1 for maleColor up to 0.6 for
    /// femaleHighlightColor, so one returned colour shows both which entry and which field it came
    /// from.
    /// </summary>
    private static AssetDB.CategoryColor Colours(Category category, float r) => new()
    {
        category = category,
        maleColor = new Color(r, 0.1f, 0f),
        maleColorInactive = new Color(r, 0.2f, 0f),
        femaleColor = new Color(r, 0.3f, 0f),
        femaleColorInactive = new Color(r, 0.4f, 0f),
        maleHighlightColor = new Color(r, 0.5f, 0f),
        femaleHighlightColor = new Color(r, 0.6f, 0f),
    };

    private static Sprite SpriteNamed(string name) => new(new Texture(name + ".png"), name: name);

    /// <summary>
    /// The suffix names the field, so a sprite such as "pinned-pressed" tells its set and its
    /// state.
    /// </summary>
    private static AssetDB.PinButtonSpriteSet PinSet(string name) => new()
    {
        disabledSprite = SpriteNamed(name + "-disabled"),
        activeSprite = SpriteNamed(name + "-active"),
        pressedSprite = SpriteNamed(name + "-pressed"),
    };

    /// <summary>
    /// The catalogue has no entry for PayGap, so its rows reach the fallback, while the
    /// AverageIncome rows must find the entry itself.
    /// </summary>
    [Theory]
    // look-up, category: the material's name
    [InlineData("opaque", Category.AverageIncome, "opaque")]
    [InlineData("fade", Category.AverageIncome, "fade")]
    [InlineData("frontSelected", Category.AverageIncome, "opaque")]
    [InlineData("frontDeselected", Category.AverageIncome, "fade")]
    [InlineData("opaque", Category.PayGap, "cubeOpaque")]
    [InlineData("fade", Category.PayGap, "cubeFade")]
    [InlineData("frontSelected", Category.PayGap, "cubeOpaque")]
    // A missing front never turns see-through.
    [InlineData("frontDeselected", Category.PayGap, "cubeOpaque")]
    public void Material_look_ups_fall_back_to_the_cube_materials(string lookUp, Category category, string expected)
    {
        using var host = new HeadlessHost();
        var db = Catalogue();
        // The last arm serves "frontDeselected", but it also takes any unknown look-up name, so a
        // new row needs an arm of its own.
        var material = lookUp switch
        {
            "opaque" => db.GetWidgetOpaqueMaterial(category),
            "fade" => db.GetWidgetFadeMaterial(category),
            "frontSelected" => db.GetWidgetFrontSelectedMaterial(category),
            _ => db.GetWidgetFrontDeselectedMaterial(category),
        };
        Assert.Equal(expected, material?.Name);
    }

    [Theory]
    // active, male: the colour's green channel; the first of two entries answers
    [InlineData(true, true, 0.1f)]
    [InlineData(false, true, 0.2f)]
    [InlineData(true, false, 0.3f)]
    [InlineData(false, false, 0.4f)]
    public void Colours_come_from_the_first_entry_of_the_category(bool active, bool male, float green)
    {
        using var host = new HeadlessHost();
        var db = Catalogue();
        // Red 0.1 proves the first entry answered. The row (false, true, 0.2), for example,
        // expects maleColorInactive, which is (0.1, 0.2, 0).
        Assert.Equal(new Color(0.1f, green, 0f), db.GetColorByCategory(Category.AverageIncome, active, male));
        // The highlight has no inactive form, so it depends on the sex alone: green 0.5 for men
        // and 0.6 for women, whatever the row says about active.
        Assert.Equal(new Color(0.1f, male ? 0.5f : 0.6f, 0f), db.GetHighlightColorByCategory(Category.AverageIncome, male));
    }

    /// <summary>
    /// The red byte tells where a colour came from: 0x10 the widget material, 0x11 and 0x12 the
    /// standard colours, 0x20 to 0x22 the first red-green palette, 0x31 the blue-yellow one. 0x99
    /// stands in the repeated red-green palette and must never be returned.
    /// </summary>
    private const string PaletteCatalogue = """
        {
          "widgetMaterials": [ { "category": "AverageIncome", "opaqueMaterial": { "color": "#101010" } } ],
          "categoryColors": [ { "category": "AverageIncome", "maleColor": "#110000", "femaleColor": "#120000" } ],
          "colourVisionPalettes": [
            { "colourVision": "RedGreen", "categoryColors": [
              { "category": "AverageIncome", "maleColor": "#210000", "femaleColor": "#220000", "mapColor": "#200000" } ] },
            { "colourVision": "BlueYellow", "categoryColors": [ { "category": "PayGap", "maleColor": "#310000" } ] },
            { "colourVision": "RedGreen", "categoryColors": [ { "category": "AverageIncome", "maleColor": "#990000" } ] }
          ]
        }
        """;

    /// <summary>
    /// For BlueYellow and PayGap the palette gives the men's tint only, so the women's tint falls
    /// through to the standard colours, finds nothing there and ends as white, 0xFF.
    /// </summary>
    [Theory]
    // vision, category: the red channel (in bytes) of the men's tint, the women's tint and the map colour
    [InlineData(ColourVision.Standard, Category.AverageIncome, 0x11, 0x12, 0x10)]
    [InlineData(ColourVision.RedGreen, Category.AverageIncome, 0x21, 0x22, 0x20)]
    // A palette without the category leaves it its standard colours.
    [InlineData(ColourVision.BlueYellow, Category.AverageIncome, 0x11, 0x12, 0x10)]
    // A palette's entry without a map colour leaves the map colour to the widget material (white without one).
    [InlineData(ColourVision.BlueYellow, Category.PayGap, 0x31, 0xFF, 0xFF)]
    [InlineData(ColourVision.Standard, Category.PayGap, 0xFF, 0xFF, 0xFF)]
    public void Colours_are_looked_up_in_the_palette_of_the_colour_vision_then_in_the_standard_colours(ColourVision vision, Category category, int male, int female, int map)
    {
        using var host = new HeadlessHost();
        var db = new SceneNode("AssetDB").AddComponent<AssetDB>();
        AssetCatalogueAsset.Fill(db, PaletteCatalogue, "test");
        // The repeated palette is reported, not merged: the RedGreen row still expects 0x21 from
        // the first one. The warning comes from filling, so it appears for every row.
        Assert.Contains(host.Warnings, w => w.Contains("second palette for red-green"));

        // Rounds before the cast, because a byte divided by 255 and multiplied back can land just
        // under the whole number, and the cast alone would cut it down by one.
        static int Red(Color c) => (int)MathF.Round(c.R * 255f);
        Assert.Equal(male, Red(db.GetColorByCategory(category, true, true, vision)));
        Assert.Equal(female, Red(db.GetColorByCategory(category, true, false, vision)));
        Assert.Equal(map, Red(db.GetMapColor(category, vision)));

        // Without a vision asked for, the look-ups answer for the learner's.
        LearnerSettings.Of(host.World).SetColourVision(vision);
        // The setting is changed only after the look-ups with an explicit vision, so those cannot
        // have got their answer from it.
        Assert.Equal(male, Red(db.GetColorByCategory(category, true, true)));
        Assert.Equal(map, Red(db.GetMapColor(category)));
    }

    [Fact]
    public void A_category_without_entries_is_white_and_has_no_sprites()
    {
        using var host = new HeadlessHost();
        var db = Catalogue();
        // AirPollution is in none of the lists: colours fall back to white, while sprites have no
        // fallback and come back as null.
        Assert.Equal(Color.White, db.GetColorByCategory(Category.AirPollution, true, false));
        Assert.Equal(Color.White, db.GetHighlightColorByCategory(Category.AirPollution, true));
        Assert.Null(db.GetFrontSprite(Category.AirPollution));
        Assert.Null(db.GetBackSprite(Category.AirPollution));
        Assert.Equal("front", db.GetFrontSprite(Category.AverageIncome)!.Name);
        Assert.Equal("back", db.GetBackSprite(Category.AverageIncome)!.Name);
    }

    [Theory]
    [InlineData(false, "unpinned")]
    [InlineData(true, "pinned")]
    public void Pin_buttons_take_the_set_of_their_state(bool pinned, string set)
    {
        using var host = new HeadlessHost();
        var db = Catalogue();
        var states = db.GetPinButtonSpriteSet(pinned);
        // The set's activeSprite serves as the highlighted sprite, and also as the single sprite
        // checked at the end. The selected state is left null.
        Assert.Equal(set + "-active", states.HighlightedSprite!.Name);
        Assert.Equal(set + "-pressed", states.PressedSprite!.Name);
        Assert.Equal(set + "-disabled", states.DisabledSprite!.Name);
        Assert.Null(states.SelectedSprite);
        Assert.Equal(set + "-active", db.GetPinButtonSprite(pinned)!.Name);
    }

    [Fact]
    public void Tooltips_are_the_category_texts_of_the_active_language()
    {
        using var host = new HeadlessHost();
        // The database is given no reference to this controller, so GetTooltip has to reach the
        // texts through the running world.
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        controller._locaTemplate = new Loca();
        controller.locaManager = new LocaManager();
        // The key is stored in another case than the category's name to show that case does not
        // matter when a text is looked up.
        controller.locaManager.GetLocaViaCode("English").UpdateLoca("paygap_TOOLTIP", "How much less women earn");
        var db = Catalogue();

        Assert.Equal("How much less women earn", db.GetTooltip(Category.PayGap));
        // A missing text yields "KNF: " and the key, which also shows how the key is built: the
        // category's name and "_tooltip".
        Assert.Equal("KNF: AirPollution_tooltip", db.GetTooltip(Category.AirPollution));
    }

    /// <summary>
    /// The rows fit stars / 2 - 1 in whole numbers, held between 0 and the last track. With five
    /// tracks, 5 stars give 2 - 1 = 1, 3 stars give 0, and 25 stars would give 11 but stop at 4.
    /// Without tracks there is no result.
    /// </summary>
    [Theory]
    // tracks, stars: index of the track (-1: none)
    [InlineData(5, -1, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(5, 1, 0)]
    [InlineData(5, 2, 0)]
    [InlineData(5, 3, 0)]
    [InlineData(5, 4, 1)]
    [InlineData(5, 5, 1)]
    [InlineData(5, 10, 4)]
    [InlineData(5, 25, 4)]
    [InlineData(3, 7, 2)]
    [InlineData(3, 10, 2)]
    [InlineData(1, 6, 0)]
    [InlineData(0, 3, -1)]
    public void Result_tracks_go_by_pairs_of_stars_from_the_lowest(int tracks, int stars, int expected)
    {
        var clips = Enumerable.Range(0, tracks).Select(i => new AudioClip("track" + i, 1f, 1, 22050)).ToArray<AudioClip?>();
        var music = new AssetDB.MusicTracksData { Results = clips };
        // An expected index of -1 stands for null, which the ?. also yields when no track is
        // returned.
        Assert.Equal(expected < 0 ? null : "track" + expected, music.GetResultTrack(stars)?.Name);
    }

    [Fact]
    public void The_shipped_catalogue_has_every_category_and_all_its_files()
    {
        using var host = new HeadlessHost();
        var db = new SceneNode("AssetDB").AddComponent<AssetDB>();
        AssetCatalogueAsset.LoadInto(db);

        // A missing file only warns and leaves its entry empty, so loading would not fail by
        // itself; the empty lists are what prove the files are there.
        Assert.Empty(host.Warnings);
        Assert.Empty(host.Errors);
        foreach (var category in Enum.GetValues<Category>().Where(c => c != Category.Invalid))
        {
            Assert.NotNull(db.GetFrontSprite(category));
            Assert.NotNull(db.GetBackSprite(category));
            // A category without an entry would quietly get the cube material, so a null check
            // would not notice the gap.
            Assert.NotSame(db.CubeOpaque, db.GetWidgetOpaqueMaterial(category));
            Assert.True(db.GetWidgetFadeMaterial(category)!.IsTransparent);
            Assert.False(db.GetWidgetOpaqueMaterial(category)!.IsTransparent);
            // The first entry wins in a look-up, so a duplicate would stay hidden unless the
            // entries are counted.
            Assert.Single(db.categoryColors, c => c.category == category);
        }
        Assert.Equal(2, db.pinButtonSprites.Count);
        Assert.Equal("Main", db.MusicTracks.Main?.Name);
        Assert.NotNull(db.SoundEffects.ZoomInToCountry);
        Assert.NotNull(db.SoundEffects.SwitchCountry);
        Assert.NotNull(db.SoundEffects.ZoomOutFromCountry);

        // The result music in the order the content made it: lowest score first.
        var made = GeneratedFiles().Where(f => f.Kind == "resultTrack").OrderBy(f => f.Order).Select(f => f.Path).ToArray();
        // Compares paths in sequence, since a track's position decides which score plays it.
        Assert.Equal(made, db.MusicTracks.Results.Select(c => c!.AssetPath));
        Assert.Same(db.MusicTracks.Results[0], db.MusicTracks.GetResultTrack(-1));
        // Ten stars give index 10 / 2 - 1 = 4, which is the last track only while there are at
        // most five; a sixth would make this fail.
        Assert.Same(db.MusicTracks.Results[^1], db.MusicTracks.GetResultTrack(10));
    }

    [Fact]
    public void Every_file_the_catalogue_names_is_a_generated_file_of_the_right_kind()
    {
        // ToDictionary throws on a repeated key, so a path listed twice in generated.json fails
        // the test here.
        var kinds = GeneratedFiles().ToDictionary(f => f.Path, f => f.Kind);
        // Reads the raw JSON rather than a filled AssetDB, so the field names are still there to
        // tell which kind of file each path should be.
        var json = File.ReadAllText(Path.Combine(Kalvoren.Engine.Application.AssetsPath, AssetCatalogueAsset.AssetName));
        using var doc = JsonDocument.Parse(json);
        var named = new List<(string Field, string Path)>();
        Collect(doc.RootElement, "", named);
        // Without this the loop below would pass on an empty list.
        Assert.NotEmpty(named);
        foreach (var (field, path) in named)
        {
            Assert.True(kinds.TryGetValue(path, out var kind), $"{field}: {path} is not in generated.json");
            // Any field not listed here is taken for a sound effect, so a new field that names
            // another kind of file needs its own arm.
            var expected = field switch
            {
                "frontSprite" or "texture" => "categoryFront",
                "backSprite" => "categoryBack",
                "Main" => "musicMain",
                "Results" => "resultTrack",
                "disabledSprite" or "activeSprite" or "pressedSprite" => "pinButton",
                _ => "soundEffect",
            };
            Assert.True(expected == kind, $"{field}: {path} is a {kind}");
        }
    }

    /// <summary>
    /// Walks the JSON depth first and carries the nearest property name along. Array items keep the
    /// name of their array, so "Results": ["audio/a.wav"] is collected as ("Results",
    /// "audio/a.wav").
    /// </summary>
    private static void Collect(JsonElement e, string field, List<(string, string)> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Collect(p.Value, p.Name, into);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, field, into);
                break;
            // Shader names ("Kalvoren/TwoTone") are program names, not files of the content.
            case JsonValueKind.String when field != "shader" && e.GetString()!.Contains('/'):
                // A slash is what marks a string as a path; colours such as "#101010" and category
                // names have none and are passed over, as are numbers and booleans.
                into.Add((field, e.GetString()!));
                break;
        }
    }

    internal sealed record GeneratedFile(string Kind, string Path, int Order);

    /// <summary>
    /// Kind and path are required, and a file without them makes GetProperty throw. The order is
    /// optional and becomes 0.
    /// </summary>
    internal static IEnumerable<GeneratedFile> GeneratedFiles()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Kalvoren.Engine.Application.AssetsPath, "generated.json")));
        // The closing ToList is needed: the query reads from the document, which is disposed when
        // the method returns, so a lazy result would fail at its first use.
        return doc.RootElement.GetProperty("files").EnumerateArray()
            .Select(f => new GeneratedFile(
                f.GetProperty("kind").GetString()!,
                f.GetProperty("path").GetString()!,
                f.TryGetProperty("order", out var o) ? o.GetInt32() : 0))
            .ToList();
    }

    [Fact]
    public void Missing_files_leave_their_entries_empty_with_a_warning_and_keep_the_track_order()
    {
        using var host = new HeadlessHost();
        var db = new SceneNode("AssetDB").AddComponent<AssetDB>();
        // Mixes good and missing files in the same entry and the same list, to show that one
        // failure does not take its neighbours with it.
        AssetCatalogueAsset.Fill(db, """
            {
              "categoryToSprite": [ { "category": "PayGap", "frontSprite": "sprites/none.png", "backSprite": "sprites/categories/PayGap_back.png" } ],
              "categoryColors": [ { "category": "PayGap", "maleColor": "not a colour" } ],
              "musicTracks": { "Main": "audio/none.wav", "Results": [ "audio/music/Result_Low.wav", "audio/none.wav", "audio/music/Result_High.wav" ] }
            }
            """, "test");

        Assert.Null(db.GetFrontSprite(Category.PayGap));
        Assert.NotNull(db.GetBackSprite(Category.PayGap));
        Assert.Equal(Color.White, db.GetColorByCategory(Category.PayGap, true, true));
        Assert.Null(db.MusicTracks.Main);
        // The missing track keeps its place as null. Were it dropped, Result_High would move from
        // index 2 to 1 and play for a lower score.
        Assert.Equal(["Result_Low", null, "Result_High"], db.MusicTracks.Results.Select(c => c?.Name));
        // Four stars give index 4 / 2 - 1 = 1, the missing track, and no neighbour is played in
        // its place.
        Assert.Null(db.MusicTracks.GetResultTrack(4));
        Assert.Contains(host.Warnings, w => w.Contains("sprites/none.png"));
        Assert.Contains(host.Warnings, w => w.Contains("audio/none.wav"));
        Assert.Contains(host.Warnings, w => w.Contains("not a colour"));
        Assert.Empty(host.Errors);
    }
}
