using System.Numerics;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>
/// The authored values of the 3D map (<c>assets/data/map.json</c>): the map constants, where the
/// map lies and how it is shown, and each country's widget and flag settings. Without the file
/// every value keeps its default, with an error.
/// </summary>
public static class MapSettingsAsset
{
    public const string AssetName = "data/map.json";

    /// <summary>
    /// Raw shape of the JSON. Parse swaps a null section for a fresh instance, so the initialisers
    /// in the section classes decide the values in that case.
    /// </summary>
    public sealed class FileFormat
    {
        public string? about;
        public ConstantsFormat constants = new();
        public MapFormat map = new();
        public CountryFormat countryDefaults = new();
        public List<CountryFormat> countries = new();
    }

    public sealed class ConstantsFormat
    {
        public string defaultColor = "#3B6EA5FF";
        public string focusColor = "#FFCC00FF";
        public string yellowSelected = "#FFCC00FF";
        public string selectedFillColor = "#5C5233FF";
        public float moveInDuration = 1.5f;
        public float moveOutDuration = 1.2f;
        public float moveBetweenDuration = 2f;
        public float widgetFadeOutTime = 0.6f;
    }

    public sealed class MapFormat
    {
        public float worldUnitsPerMapUnit = 1f;
        /// <summary>The map point (map units) that the overview brings before the player.</summary>
        public float[] overviewPoint = [0f, 0f];
        /// <summary>The map's horizontal scale while it is hidden.</summary>
        public float hiddenScale = 0.005f;
        public float fadeDistance = 3f;
        /// <summary>Unselected widgets and flags nearer the player than this are not seen at all; they fade in up to <see cref="fadeDistance"/>.</summary>
        public float clearDistance;
        public float stopDistance = 5f;
        /// <summary>How far ahead of the player the overview brings its point (the whole map in view).</summary>
        public float overviewDistance = 5f;
        /// <summary>The map's horizontal scale in the overview (1: as authored).</summary>
        public float overviewScale = 1f;
        public float minimumDistance = 10f;
        public float shapeHeight = 0.12f;
        public string groundColor = "#4A5568FF";
        public float showSeconds = 1.5f;
        public float hideSeconds = 1.2f;
    }

    /// <summary>One country's values; a missing value takes the defaults' (or the component's own).</summary>
    public sealed class CountryFormat
    {
        /// <summary>
        /// Read only for the entries of countries; Parse ignores it in countryDefaults.
        /// </summary>
        public Country.CountryNames countryName;
        /// <summary>
        /// Nullable, so that a written 0 differs from a missing value: distance 0 stays 0, while
        /// null takes the default distance.
        /// </summary>
        public float? scalingFactor;
        public float? distance;
        public float? gap;
        public float? width;
        public float? flagMinHeight;
    }

    /// <summary>One country's settings after the defaults were applied.</summary>
    public sealed record CountrySettings(float ScalingFactor, float Distance, float Gap, float Width, float FlagMinHeight);

    public sealed class Settings
    {
        public EuMapConstants Constants { get; init; } = new();
        public float WorldUnitsPerMapUnit { get; init; } = 1f;
        public Vector2 OverviewPoint { get; init; }
        public float HiddenScale { get; init; } = 0.005f;
        public float FadeDistance { get; init; } = 3f;
        public float ClearDistance { get; init; }
        public float StopDistance { get; init; } = 5f;
        public float OverviewDistance { get; init; } = 5f;
        public float OverviewScale { get; init; } = 1f;
        public float MinimumDistance { get; init; } = 10f;
        public float ShapeHeight { get; init; } = 0.12f;
        public Color GroundColor { get; init; } = Color.Gray;
        public float ShowSeconds { get; init; } = 1.5f;
        public float HideSeconds { get; init; } = 1.2f;
        public Dictionary<Country.CountryNames, CountrySettings> Countries { get; init; } = new();
        public CountrySettings Defaults { get; init; } = new(1f, 2f, 20f, 0.5f, 3f);

        /// <summary>The country's settings, or the defaults for a country the file does not list.</summary>
        public CountrySettings For(Country.CountryNames name) => Countries.TryGetValue(name, out var s) ? s : Defaults;
    }

    /// <summary>The shipped settings; the built-in defaults (with an error) when the file is missing or broken.</summary>
    public static Settings Load()
    {
        // A null from reading and a null from parsing end in the same fallback, so callers need no
        // null check.
        var json = DataAssetJson.ReadAsset(AssetName);
        return (json == null ? null : Parse(json, AssetName)) ?? new Settings();
    }

    /// <summary>Settings from <paramref name="json"/>; null (with an error) when it cannot be read.</summary>
    public static Settings? Parse(string json, string source)
    {
        var file = DataAssetJson.Parse<FileFormat>(json, source);
        if (file == null) return null;
        var c = file.constants ?? new ConstantsFormat();
        var constants = new EuMapConstants
        {
            _defaultColor = ParseColor(c.defaultColor, source, "defaultColor"),
            _focusColor = ParseColor(c.focusColor, source, "focusColor"),
            _yellowSelected = ParseColor(c.yellowSelected, source, "yellowSelected"),
            _selectedFillColor = ParseColor(c.selectedFillColor, source, "selectedFillColor"),
            moveInDuration = NonNegative(c.moveInDuration, source, "moveInDuration"),
            moveOutDuration = NonNegative(c.moveOutDuration, source, "moveOutDuration"),
            moveBetweenDuration = NonNegative(c.moveBetweenDuration, source, "moveBetweenDuration"),
            widgetFadeOutTime = NonNegative(c.widgetFadeOutTime, source, "widgetFadeOutTime"),
        };

        var d = file.countryDefaults ?? new CountryFormat();
        var defaults = new CountrySettings(
            Positive(d.scalingFactor ?? 1f, source, "the default scalingFactor"),
            d.distance ?? 2f, d.gap ?? 20f, d.width ?? 0.5f, d.flagMinHeight ?? 3f);

        var countries = new Dictionary<Country.CountryNames, CountrySettings>();
        foreach (var e in file.countries ?? new List<CountryFormat>())
        {
            if (e == null) continue;
            if (countries.ContainsKey(e.countryName))
            {
                Log.Warning($"{source}: {e.countryName} is listed twice; the first entry is kept");
                continue;
            }
            countries[e.countryName] = new CountrySettings(
                Positive(e.scalingFactor ?? defaults.ScalingFactor, source, $"the scalingFactor of {e.countryName}"),
                e.distance ?? defaults.Distance, e.gap ?? defaults.Gap,
                e.width ?? defaults.Width, e.flagMinHeight ?? defaults.FlagMinHeight);
        }
        foreach (var name in Enum.GetValues<Country.CountryNames>())
            if (!countries.ContainsKey(name)) Log.Warning($"{source}: no settings for {name}; it takes the defaults");

        var m = file.map ?? new MapFormat();
        var overview = m.overviewPoint is { Length: 2 } p ? new Vector2(p[0], p[1]) : Vector2.Zero;
        if (m.overviewPoint is not { Length: 2 }) Log.Warning($"{source}: overviewPoint needs two numbers [x, y]; the map's origin stands in");
        return new Settings
        {
            Constants = constants,
            WorldUnitsPerMapUnit = Positive(m.worldUnitsPerMapUnit, source, "worldUnitsPerMapUnit"),
            OverviewPoint = overview,
            HiddenScale = Positive(m.hiddenScale, source, "hiddenScale"),
            FadeDistance = Positive(m.fadeDistance, source, "fadeDistance"),
            ClearDistance = NonNegative(m.clearDistance, source, "clearDistance"),
            StopDistance = NonNegative(m.stopDistance, source, "stopDistance"),
            OverviewDistance = NonNegative(m.overviewDistance, source, "overviewDistance"),
            OverviewScale = Positive(m.overviewScale, source, "overviewScale"),
            MinimumDistance = NonNegative(m.minimumDistance, source, "minimumDistance"),
            ShapeHeight = NonNegative(m.shapeHeight, source, "shapeHeight"),
            GroundColor = ParseColor(m.groundColor, source, "groundColor"),
            ShowSeconds = NonNegative(m.showSeconds, source, "showSeconds"),
            HideSeconds = NonNegative(m.hideSeconds, source, "hideSeconds"),
            Countries = countries,
            Defaults = defaults,
        };
    }

    private static Color ParseColor(string? html, string source, string what)
    {
        if (Color.TryParseHtml(html, out var color)) return color;
        Log.Warning($"{source}: {what} \"{html}\" is not a colour (#RRGGBB or #RRGGBBAA); white stands in");
        return Color.White;
    }

    // A zero or negative scale would collapse the map (and divide by zero in the moves).
    private static float Positive(float value, string source, string what)
    {
        // NaN fails the comparison and infinity fails IsFinite, so both end as 1, like 0 and -2.
        if (value > 0f && float.IsFinite(value)) return value;
        Log.Warning($"{source}: {what} must be above 0, not {value}; 1 stands in");
        return 1f;
    }

    private static float NonNegative(float value, string source, string what)
    {
        // Zero passes here, so a duration of 0 is kept, while -1, NaN and infinity become 0.
        if (value >= 0f && float.IsFinite(value)) return value;
        Log.Warning($"{source}: {what} must not be negative, not {value}; 0 stands in");
        return 0f;
    }
}
