using System.Numerics;
using System.Text.Json;
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>
/// The baked outlines of the map (<c>assets/map/europe.json</c>, format in assets/README.md):
/// per country its polygons and label point, and the polygons of the neighbouring land, all in
/// map units (100 km) with x east and y north.
/// </summary>
public static class EuropeMapAsset
{
    public const string AssetName = "map/europe.json";
    public const string FormatName = "kalvoren-europe-map";

    /// <summary>One polygon: its outer ring and its holes.</summary>
    public sealed record Polygon(Vector2[] Outer, Vector2[][] Holes);

    public sealed record CountryOutline(Country.CountryNames Name, string Iso2, Vector2 Label, IReadOnlyList<Polygon> Polygons);

    public sealed record Outlines(IReadOnlyDictionary<Country.CountryNames, CountryOutline> Countries, IReadOnlyList<Polygon> Ground);

    // The bake writes more than the map needs (projection, areas, boxes); those are skipped.
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        TypeInfoResolver = MapOutlineFormat.Default,
    };

    public sealed class FileFormat
    {
        public string? format;
        public int version;
        public List<CountryFormat>? countries;
        public List<PolygonFormat>? ground;
    }

    public sealed class CountryFormat
    {
        public string? name;
        public string? iso2;
        public float[]? label;
        public List<PolygonFormat>? polygons;
    }

    public sealed class PolygonFormat
    {
        public float[][]? outer;
        public float[][][]? holes;
    }

    /// <summary>The shipped outlines; empty (with an error) when the file is missing or unreadable.</summary>
    public static Outlines Load()
    {
        var text = Resources.Load<TextAsset>(AssetName)?.Text;
        if (text == null)
        {
            Log.Error($"The map outlines \"{AssetName}\" are missing from {Kalvoren.Engine.Application.AssetsPath}; the map shows no countries");
            return new Outlines(new Dictionary<Country.CountryNames, CountryOutline>(), []);
        }
        return Parse(text, AssetName);
    }

    /// <summary>
    /// Reads outlines from <paramref name="json"/>. An entry that names no known country, or a
    /// country listed twice, is skipped with a warning; polygons with fewer than three points are
    /// dropped. Countries that end up without outline are simply absent.
    /// </summary>
    public static Outlines Parse(string json, string source)
    {
        FileFormat? file;
        try
        {
            file = JsonSerializer.Deserialize<FileFormat>(json, options);
        }
        catch (JsonException e)
        {
            Log.Error($"The map outlines {source} cannot be read: {e.Message}; the map shows no countries");
            file = null;
        }
        var countries = new Dictionary<Country.CountryNames, CountryOutline>();
        if (file == null) return new Outlines(countries, []);
        if (file.format != FormatName) Log.Warning($"{source}: the format is \"{file.format}\", not \"{FormatName}\"; reading it anyway");

        foreach (var c in file.countries ?? [])
        {
            if (c?.name == null || !Enum.TryParse<Country.CountryNames>(c.name, ignoreCase: false, out var name) || !Enum.IsDefined(name))
            {
                Log.Warning($"{source}: the outline \"{c?.name}\" names no country of the map; it is skipped");
                continue;
            }
            if (countries.ContainsKey(name))
            {
                Log.Warning($"{source}: {name} has two outlines; the first is kept");
                continue;
            }
            var polygons = ReadPolygons(c.polygons);
            if (polygons.Count == 0) continue;
            var label = c.label is { Length: 2 } l ? new Vector2(l[0], l[1]) : Centre(polygons[0].Outer);
            countries[name] = new CountryOutline(name, c.iso2 ?? "", label, polygons);
        }
        return new Outlines(countries, ReadPolygons(file.ground));
    }

    private static List<Polygon> ReadPolygons(List<PolygonFormat>? list)
    {
        var result = new List<Polygon>();
        foreach (var p in list ?? [])
        {
            var outer = Ring(p?.outer);
            if (outer.Length < 3) continue;
            var holes = (p!.holes ?? []).Select(Ring).Where(h => h.Length >= 3).ToArray();
            result.Add(new Polygon(outer, holes));
        }
        return result;
    }

    private static Vector2[] Ring(float[][]? points)
    {
        if (points == null) return [];
        var ring = new List<Vector2>(points.Length);
        foreach (var pt in points)
            if (pt is { Length: >= 2 } && float.IsFinite(pt[0]) && float.IsFinite(pt[1])) ring.Add(new Vector2(pt[0], pt[1]));
        return ring.ToArray();
    }

    private static Vector2 Centre(Vector2[] ring)
    {
        var sum = Vector2.Zero;
        foreach (var p in ring) sum += p;
        return sum / ring.Length;
    }
}
