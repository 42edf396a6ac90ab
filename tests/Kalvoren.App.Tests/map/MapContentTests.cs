/*
 * Checks the map's data in two ways: the shipped outlines, settings, personas and asset catalogue
 * must be complete and usable, and small hand-written JSON texts show how the two parsers treat
 * bad input. Each test opens its own HeadlessHost before it loads anything, because loading
 * problems are read back from that host's Errors and Warnings. The colour test turns map colours
 * into angles with Hue and compares them for each persona and palette.
 */
using Kalvoren.App.Content;
using Kalvoren.Engine.Testing;
using static Country;

namespace Kalvoren.App.Tests.Map;

public class MapContentTests
{
    [Fact]
    public void The_shipped_outlines_and_settings_cover_every_country()
    {
        using var host = new HeadlessHost();
        var outlines = EuropeMapAsset.Load();
        var settings = MapSettingsAsset.Load();
        // Both sides are sorted because only membership counts; a missing country and a surplus
        // one both fail here.
        Assert.Equal(Enum.GetValues<CountryNames>().Order(), outlines.Countries.Keys.Order());
        Assert.NotEmpty(outlines.Ground);
        Assert.All(outlines.Countries.Values, c => Assert.NotEmpty(c.Polygons));
        Assert.Equal(32, settings.Countries.Count);
        Assert.All(settings.Countries.Values, c => Assert.True(c.ScalingFactor > 0f));
        Assert.Empty(host.Errors);
        Assert.Empty(host.Warnings);
    }

    /// <summary>Hue in degrees (0 … 360) of an opaque colour.</summary>
    private static float Hue(Kalvoren.Engine.Color c)
    {
        // The strongest channel picks the sector: pure blue gives 4 + 0, so 240°. Red with half
        // blue gives -0.5, so -30°, which the final + 360 and % 360 turn into 330°. Grey has no
        // spread between channels and returns 0 before the division.
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        if (d <= 0f) return 0f;
        var h = max == c.R ? (c.G - c.B) / d : max == c.G ? 2f + (c.B - c.R) / d : 4f + (c.R - c.G) / d;
        return (h * 60f + 360f) % 360f;
    }

    [Theory]
    [InlineData(ColourVision.Standard)]
    [InlineData(ColourVision.RedGreen)]
    [InlineData(ColourVision.BlueYellow)]
    public void The_three_categories_of_every_persona_wear_map_colours_of_different_hue_families(ColourVision palette)
    {
        using var host = new HeadlessHost();
        var db = new Kalvoren.Engine.SceneNode("AssetDB").AddComponent<AssetDB>();
        AssetCatalogueAsset.LoadInto(db);
        var personas = PersonasAsset.Load();
        Assert.NotEmpty(personas);
        foreach (var persona in personas)
        {
            var colours = persona.Categories.Select(c => (Category: c, Colour: db.GetMapColor(c, palette))).ToList();
            Assert.Equal(3, colours.Count);
            foreach (var (a, ca) in colours)
            foreach (var (b, cb) in colours)
            {
                // Takes each pair once and skips a category against itself, which leaves 3 of the
                // 9 combinations.
                if (a >= b) continue;
                var apart = MathF.Abs(Hue(ca) - Hue(cb));
                // Hue is a circle, so the shorter way round counts: 350° and 10° differ by 340 but
                // are only 20° apart.
                apart = MathF.Min(apart, 360f - apart);
                Assert.True(apart >= 40f, $"{persona.CharacterName}, {palette} palette: {a} and {b} are only {apart:0}° of hue apart on the map");
            }
        }
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Outlines_of_unknown_or_repeated_countries_and_rings_of_too_few_points_are_dropped()
    {
        using var host = new HeadlessHost();
        // Holds one bad case per rule: a hole of two points inside a good Germany, a second
        // Germany, an unknown name, and Malta with an outer ring of two points.
        const string json = """
            {"format":"kalvoren-europe-map","version":1,"unitKm":100,
             "countries":[
              {"name":"Germany","iso2":"DE","label":[1,2],"polygons":[{"outer":[[0,0],[2,0],[2,2],[0,2]],"holes":[[[1,1],[1.5,1]]]}]},
              {"name":"Germany","iso2":"DE","label":[9,9],"polygons":[{"outer":[[0,0],[1,0],[1,1]]}]},
              {"name":"Atlantis","polygons":[{"outer":[[0,0],[1,0],[1,1]]}]},
              {"name":"Malta","polygons":[{"outer":[[0,0],[1,0]]}]}],
             "ground":[{"outer":[[0,0],[5,0],[5,5]]}]}
            """;
        var outlines = EuropeMapAsset.Parse(json, "test");
        var germany = Assert.Single(outlines.Countries).Value;
        // The label (1, 2) belongs to the first Germany, so a repeated country does not overwrite
        // the earlier one.
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), germany.Label);
        Assert.Empty(germany.Polygons[0].Holes);
        Assert.Single(outlines.Ground);
        Assert.Equal(2, host.Warnings.Count());

        // Text that is not JSON gives empty outlines instead of an exception, and the logged error
        // carries the source name passed to Parse.
        Assert.Empty(EuropeMapAsset.Parse("{ not json", "broken").Countries);
        Assert.Contains(host.Errors, e => e.Contains("broken"));
    }

    [Fact]
    public void Map_settings_refuse_scales_that_would_collapse_the_map()
    {
        using var host = new HeadlessHost();
        // Germany's scale of 0 and the map's 0 must both fall back to 1, and the negative duration
        // to 0. France sets only its gap, and Spain is absent altogether, so both take their width
        // from countryDefaults.
        const string json = """
            {"constants":{"defaultColor":"#102030","moveBetweenDuration":-1},
             "map":{"worldUnitsPerMapUnit":0,"overviewPoint":[1,2],"hiddenScale":0.01},
             "countryDefaults":{"width":0.5},
             "countries":[{"countryName":"Germany","scalingFactor":0},{"countryName":"France","gap":30}]}
            """;
        var settings = MapSettingsAsset.Parse(json, "test")!;
        Assert.Equal(1f, settings.WorldUnitsPerMapUnit);
        Assert.Equal(0f, settings.Constants.MoveBetweenDuration);
        Assert.Equal(1f, settings.For(CountryNames.Germany).ScalingFactor);
        Assert.Equal(30f, settings.For(CountryNames.France).Gap);
        Assert.Equal(0.5f, settings.For(CountryNames.France).Width);
        Assert.Equal(0.5f, settings.For(CountryNames.Spain).Width);
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), settings.OverviewPoint);
        Assert.Equal(Kalvoren.Engine.Color.FromBytes(0x10, 0x20, 0x30), settings.Constants.DefaultColor);
        Assert.Contains(host.Warnings, w => w.Contains("worldUnitsPerMapUnit"));
        Assert.Contains(host.Warnings, w => w.Contains("no settings for Spain"));
        // An unknown property rejects the whole settings text with null, unlike the outlines
        // parser, which hands back an empty result for broken text.
        Assert.Null(MapSettingsAsset.Parse("{\"unknown\": 1}", "strict"));
    }
}
