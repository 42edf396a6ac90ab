using System.Globalization;
using System.Text.Json;

/// <summary>The data service's answers: JSON-stat datasets, of which only a few members are read.</summary>
public partial class DataUpdate
{
    /// <summary>The members of a JSON-stat dataset the statistics need.</summary>
    public class JsonObject
    {
        /// <summary>Data source label; read, not used.</summary>
        public string? source;
        /// <summary>Values by flat cell index. Kept in double precision: populations exceed a float's 24 bits.</summary>
        public Dictionary<int, double> value = new();
        public JsonDimension dimension = new();
        /// <summary>Dimension ids in cell order and their sizes, when the dataset gives them.</summary>
        public List<string>? id;
        public List<int>? size;
    }

    public class JsonDimension
    {
        public JsonGeo geo = new();
    }

    public class JsonGeo
    {
        public JsonCategory category = new();
    }

    public class JsonCategory
    {
        /// <summary>Geo code → position of the code in the geo dimension.</summary>
        public Dictionary<string, int> index = new(StringComparer.Ordinal);
    }

    /// <summary>A body that is not a dataset of the expected shape; the message says what is wrong.</summary>
    public sealed class DatasetFormatException(string message) : Exception(message);

    private const string GeoDimension = "geo";
    private const string TimeDimension = "time";
    // More cells per country than any query of the app asks for: a sign of a wrong dataset.
    private const int MaxCellsPerGeo = 64;

    /// <summary>
    /// Reads a dataset. <c>value</c> may be an object keyed by decimal cell index or an array with
    /// nulls for missing cells; the geo <c>index</c> an object of code → position or an array of
    /// codes. Missing cells are simply absent from <see cref="JsonObject.value"/>.
    /// </summary>
    /// <exception cref="DatasetFormatException">The body is no JSON or lacks the members above.</exception>
    public static JsonObject ReadDataset(string body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            throw new DatasetFormatException("not JSON: " + e.Message);
        }
        catch (ArgumentException e)
        {
            // A text with unpaired surrogates cannot even be handed to the JSON reader.
            throw new DatasetFormatException("not JSON: " + e.Message);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new DatasetFormatException($"the body is a JSON {Kind(root)}, not an object");
            var dataset = new JsonObject();
            if (root.TryGetProperty("source", out var source) && source.ValueKind == JsonValueKind.String) dataset.source = source.GetString();
            ReadValues(Member(root, "value", "the dataset"), dataset.value);
            var geo = Member(Member(Member(Member(root, "dimension", "the dataset"), GeoDimension, "dimension"), "category", "dimension.geo"), "index", "dimension.geo.category");
            ReadIndex(geo, dataset.dimension.geo.category.index);
            ReadLayout(root, dataset);
            return dataset;
        }
    }

    /// <summary>
    /// Geo code → value. A code's value is the cell at its geo position. When the dataset's
    /// layout (<c>id</c>, <c>size</c>) shows further categories per code, as the public-transport
    /// query asks for two levels of difficulty whose shares together are the statistic, the
    /// code's cells are added (of several time periods only the latest counts); a code with one
    /// of them missing has no value.
    /// </summary>
    public static Dictionary<string, double> ValuesByGeo(JsonObject dataset)
    {
        var result = new Dictionary<string, double>(dataset.dimension.geo.category.index.Count, StringComparer.Ordinal);
        var layout = CellLayout(dataset);
        foreach (var (code, position) in dataset.dimension.geo.category.index)
        {
            if (layout == null)
            {
                if (dataset.value.TryGetValue(position, out var single)) result[code] = single;
                continue;
            }
            var (geoStride, offsets) = layout.Value;
            var sum = 0.0;
            var complete = true;
            foreach (var offset in offsets)
            {
                // A position beyond the layout's geo size must not wrap round onto another cell.
                var index = (long)position * geoStride + offset;
                if (index > int.MaxValue || !dataset.value.TryGetValue((int)index, out var cell))
                {
                    complete = false;
                    break;
                }
                sum += cell;
            }
            if (complete) result[code] = sum;
        }
        return result;
    }

    /// <summary>The geo stride and the offsets of one code's cells, or null to read by geo position alone.</summary>
    private static (int GeoStride, List<int> Offsets)? CellLayout(JsonObject dataset)
    {
        var ids = dataset.id;
        var sizes = dataset.size;
        if (ids == null || sizes == null || ids.Count != sizes.Count) return null;
        var geoAxis = ids.IndexOf(GeoDimension);
        if (geoAxis < 0) return null;
        long cellsPerGeo = 1;
        for (var k = 0; k < sizes.Count; k++)
        {
            if (sizes[k] <= 0) return null;
            if (k != geoAxis && !(ids[k] == TimeDimension && sizes[k] > 1)) cellsPerGeo *= sizes[k];
            if (cellsPerGeo > MaxCellsPerGeo) return null;
        }
        if (cellsPerGeo == 1 && AllAfterGeoAreSingle(ids, sizes, geoAxis)) return null;

        var strides = new int[sizes.Count];
        long stride = 1;
        for (var k = sizes.Count - 1; k >= 0; k--)
        {
            strides[k] = (int)stride;
            stride *= sizes[k];
            // More cells than any dataset can hold: the layout does not describe this one.
            if (stride > int.MaxValue) return null;
        }
        var offsets = new List<int> { 0 };
        for (var k = 0; k < sizes.Count; k++)
        {
            if (k == geoAxis) continue;
            if (ids[k] == TimeDimension)
            {
                var latest = (sizes[k] - 1) * strides[k];
                for (var i = 0; i < offsets.Count; i++) offsets[i] += latest;
                continue;
            }
            var grown = new List<int>(offsets.Count * sizes[k]);
            foreach (var offset in offsets)
                for (var c = 0; c < sizes[k]; c++) grown.Add(offset + c * strides[k]);
            offsets = grown;
        }
        return (strides[geoAxis], offsets);
    }

    // With one category in every other dimension the flat index is the geo position itself.
    private static bool AllAfterGeoAreSingle(List<string> ids, List<int> sizes, int geoAxis)
    {
        for (var k = 0; k < sizes.Count; k++)
            if (k != geoAxis && sizes[k] != 1) return false;
        return true;
    }

    private static void ReadValues(JsonElement value, Dictionary<int, double> cells)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var cell in value.EnumerateObject())
                {
                    if (!int.TryParse(cell.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                        throw new DatasetFormatException($"value has the key \"{cell.Name}\", which is no cell index");
                    if (cell.Value.ValueKind == JsonValueKind.Null) continue;
                    cells[index] = Number(cell.Value, cell.Name);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var cell in value.EnumerateArray())
                {
                    if (cell.ValueKind != JsonValueKind.Null) cells[i] = Number(cell, i.ToString(CultureInfo.InvariantCulture));
                    i++;
                }
                break;
            default:
                throw new DatasetFormatException($"value is a JSON {Kind(value)}, not an object or an array");
        }
    }

    private static double Number(JsonElement cell, string where)
    {
        if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetDouble(out var number) || !double.IsFinite(number))
            throw new DatasetFormatException($"value[{where}] is a JSON {Kind(cell)}, not a number");
        return number;
    }

    private static void ReadIndex(JsonElement index, Dictionary<string, int> positions)
    {
        switch (index.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var code in index.EnumerateObject())
                {
                    if (code.Value.ValueKind != JsonValueKind.Number || !code.Value.TryGetInt32(out var position) || position < 0)
                        throw new DatasetFormatException($"the geo index of \"{code.Name}\" is no position");
                    positions[code.Name] = position;
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var code in index.EnumerateArray())
                {
                    if (code.ValueKind != JsonValueKind.String) throw new DatasetFormatException($"the geo index holds a JSON {Kind(code)} at {i}, not a code");
                    positions.TryAdd(code.GetString()!, i);
                    i++;
                }
                break;
            default:
                throw new DatasetFormatException($"dimension.geo.category.index is a JSON {Kind(index)}, not an object or an array");
        }
    }

    /// <summary>The optional layout members; ignored when they do not fit together.</summary>
    private static void ReadLayout(JsonElement root, JsonObject dataset)
    {
        if (!root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Array) return;
        if (!root.TryGetProperty("size", out var size) || size.ValueKind != JsonValueKind.Array) return;
        var ids = new List<string>();
        foreach (var item in id.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return;
            ids.Add(item.GetString()!);
        }
        var sizes = new List<int>();
        foreach (var item in size.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var n)) return;
            sizes.Add(n);
        }
        dataset.id = ids;
        dataset.size = sizes;
    }

    private static JsonElement Member(JsonElement parent, string name, string where)
    {
        if (parent.ValueKind != JsonValueKind.Object) throw new DatasetFormatException($"{where} is a JSON {Kind(parent)}, not an object");
        if (!parent.TryGetProperty(name, out var member)) throw new DatasetFormatException($"{where} has no \"{name}\"");
        return member;
    }

    private static string Kind(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };
}
