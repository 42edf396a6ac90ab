using System.Globalization;
using System.Text.Json;

namespace Kalvoren.App.Data;

/// <summary>One country's figure of a dataset: the value, the period it is of and its status flag.</summary>
public readonly record struct StatFigure(double Value, string? Period, string? Status);

/// <summary>What a dataset gives for one request: figures by geo code, or the dimensions that make it ambiguous.</summary>
public sealed class StatReading
{
    public Dictionary<string, StatFigure> ByGeo { get; } = new(StringComparer.Ordinal);

    /// <summary>Dimensions of more than one category that the request does not add up; with any, <see cref="ByGeo"/> is empty.</summary>
    public List<(string Id, int Size)> Ambiguous { get; } = new();
}

/// <summary>
/// Reads the data service's JSON-stat 2.0 answers. Pure: it is handed a body (and the request that
/// asked for it) and gives back what the body says; storing the figures is the caller's business.
/// </summary>
public static class JsonStatReader
{
    public const string GeoDimension = "geo";
    public const string TimeDimension = "time";
    /// <summary>The status flag of a confidential cell: its value, if any, is not to be shown.</summary>
    public const char Confidential = 'c';

    /// <summary>
    /// Reads a dataset. <c>value</c> and <c>status</c> may be objects keyed by decimal cell index or
    /// arrays; every dimension's <c>index</c> an object of code → position or an array of codes.
    /// Missing cells are simply absent from <see cref="DataUpdate.JsonObject.value"/>.
    /// </summary>
    /// <exception cref="DataUpdate.DatasetFormatException">The body is no JSON or lacks <c>value</c> or the geo index.</exception>
    public static DataUpdate.JsonObject Read(string body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            throw new DataUpdate.DatasetFormatException("not JSON: " + e.Message);
        }
        catch (ArgumentException e)
        {
            // A text with unpaired surrogates cannot even be handed to the JSON reader.
            throw new DataUpdate.DatasetFormatException("not JSON: " + e.Message);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new DataUpdate.DatasetFormatException($"the body is a JSON {Kind(root)}, not an object");
            var dataset = new DataUpdate.JsonObject
            {
                source = OptionalText(root, "source"),
                label = OptionalText(root, "label"),
                updated = OptionalText(root, "updated"),
            };
            ReadValues(Member(root, "value", "the dataset"), dataset.value);
            var dimension = Member(root, "dimension", "the dataset");
            var geo = Member(Member(Member(dimension, GeoDimension, "dimension"), "category", "dimension.geo"), "index", "dimension.geo.category");
            ReadIndex(geo, dataset.dimension.geo.category.index, strict: true);
            ReadLayout(root, dataset);
            ReadOtherIndices(dimension, dataset);
            if (root.TryGetProperty("status", out var status)) ReadStatus(status, dataset.status);
            ReadExtension(root, dataset);
            return dataset;
        }
    }

    /// <summary>
    /// The figure of every geo code. With a layout (<c>id</c>, <c>size</c>) each dimension is read
    /// by its id: geo gives the code, time the period (of several, the newest with a value counts,
    /// per code), a dimension the request names with several categories is added up over those
    /// (a period with one of them missing has no value), a dimension of one category is fixed; any
    /// other dimension of several categories makes the reading ambiguous. Without a layout, a
    /// code's value is the cell at its geo position. A confidential cell counts as missing.
    /// </summary>
    /// <param name="dataset">The dataset of an answer, as read.</param>
    /// <param name="summed">Dimension id → the categories the request adds up (the request's repeated parameters).</param>
    public static StatReading Figures(DataUpdate.JsonObject dataset, IReadOnlyDictionary<string, string[]>? summed = null)
    {
        var reading = new StatReading();
        var layout = Layout.Of(dataset, summed, reading.Ambiguous);
        if (reading.Ambiguous.Count > 0) return reading;
        if (layout == null)
        {
            foreach (var (code, position) in dataset.dimension.geo.category.index)
                if (dataset.value.TryGetValue(position, out var single) && Usable(dataset, position, out var flag))
                    reading.ByGeo[code] = new StatFigure(single, null, flag);
            return reading;
        }

        // Walk the cells, not the layout: the cells are bounded by the body, the layout is not.
        var sums = new Dictionary<long, Sum>();
        foreach (var (index, value) in dataset.value)
        {
            if (!layout.Locate(index, out var geo, out var time)) continue;
            if (!Usable(dataset, index, out var flag)) continue;
            var key = geo * layout.TimeSize + time;
            sums.TryGetValue(key, out var sum);
            sums[key] = sum.Add(value, flag);
        }
        var newest = new Dictionary<long, (long Time, Sum Sum)>();
        foreach (var (key, sum) in sums)
        {
            if (sum.Count != layout.CellsPerFigure) continue;
            var geo = key / layout.TimeSize;
            var time = key % layout.TimeSize;
            if (!newest.TryGetValue(geo, out var best) || time > best.Time) newest[geo] = (time, sum);
        }
        foreach (var (code, position) in dataset.dimension.geo.category.index)
            if (newest.TryGetValue(position, out var best))
                reading.ByGeo[code] = new StatFigure(best.Sum.Value, layout.Period(best.Time), best.Sum.Flags);
        return reading;
    }

    /// <summary>The categories a request adds up: every parameter but time given more than one value.</summary>
    public static Dictionary<string, string[]> SummedDimensions(string request)
    {
        var result = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        var mark = request.IndexOf('?');
        if (mark < 0) return result;
        var values = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in request[(mark + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            if (equals <= 0) continue;
            var name = Unescape(pair[..equals]);
            var value = Unescape(pair[(equals + 1)..]);
            if (!values.TryGetValue(name, out var list)) values[name] = list = new List<string>();
            if (!list.Contains(value, StringComparer.OrdinalIgnoreCase)) list.Add(value);
        }
        foreach (var (name, list) in values)
            if (list.Count > 1 && !name.Equals(TimeDimension, StringComparison.OrdinalIgnoreCase)) result[name] = list.ToArray();
        return result;
    }

    private static string Unescape(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return text;
        }
    }

    // A confidential cell is as good as none; any other flag travels with the value.
    private static bool Usable(DataUpdate.JsonObject dataset, long index, out string? flag)
    {
        flag = (dataset.status.TryGetValue(index, out var status) || dataset.status.TryGetValue(-1, out status)) && status.Length > 0 ? status : null;
        return flag == null || flag.IndexOf(Confidential) < 0;
    }

    /// <summary>The running sum of one code's cells of one period.</summary>
    private readonly record struct Sum(double Value, int Count, string? Flags)
    {
        public Sum Add(double value, string? flag) => new(Value + value, Count + 1, Merge(Flags, flag));
    }

    /// <summary>The flags of the cells behind a figure, each letter once.</summary>
    public static string? Merge(string? a, string? b)
    {
        if (string.IsNullOrEmpty(a)) return string.IsNullOrEmpty(b) ? null : b;
        if (string.IsNullOrEmpty(b) || a == b) return a;
        var merged = a;
        foreach (var c in b)
            if (merged.IndexOf(c) < 0) merged += c;
        return merged;
    }

    /// <summary>How flat cell indices map to geo and time positions.</summary>
    private sealed class Layout
    {
        private long[] strides = [];
        private int[] sizes = [];
        // Per dimension: -1 geo, -2 time, -3 fixed, otherwise a summed dimension whose wanted positions are in wanted[k].
        private int[] roles = [];
        private HashSet<long>?[] wanted = [];
        private string?[] periods = [];

        public long TimeSize { get; private set; } = 1;
        public long CellsPerFigure { get; private set; } = 1;

        public string? Period(long time) => time < periods.Length ? periods[time] : null;

        /// <summary>The layout, or null to read by geo position alone (no usable <c>id</c> and <c>size</c>).</summary>
        public static Layout? Of(DataUpdate.JsonObject dataset, IReadOnlyDictionary<string, string[]>? summed, List<(string, int)> ambiguous)
        {
            var ids = dataset.id;
            var sizes = dataset.size;
            if (ids == null || sizes == null || ids.Count != sizes.Count) return null;
            var geoAxis = ids.IndexOf(GeoDimension);
            if (geoAxis < 0 || ids.IndexOf(GeoDimension, geoAxis + 1) >= 0) return null;
            var layout = new Layout
            {
                strides = new long[sizes.Count],
                sizes = sizes.ToArray(),
                roles = new int[sizes.Count],
                wanted = new HashSet<long>?[sizes.Count],
            };
            long stride = 1;
            for (var k = sizes.Count - 1; k >= 0; k--)
            {
                if (sizes[k] <= 0) return null;
                layout.strides[k] = stride;
                // Beyond what a flat index can address: the layout does not describe this dataset.
                if (stride > long.MaxValue / sizes[k]) return null;
                stride *= sizes[k];
            }
            var timeAxis = ids.IndexOf(TimeDimension);
            for (var k = 0; k < ids.Count; k++)
            {
                if (k == geoAxis) layout.roles[k] = -1;
                else if (k == timeAxis)
                {
                    layout.roles[k] = -2;
                    layout.TimeSize = sizes[k];
                    layout.periods = Periods(dataset, sizes[k]);
                }
                else if (summed != null && summed.TryGetValue(ids[k], out var categories))
                {
                    layout.roles[k] = k;
                    layout.wanted[k] = Wanted(dataset, ids[k], sizes[k], categories);
                    layout.CellsPerFigure *= categories.Length;
                }
                else if (sizes[k] == 1) layout.roles[k] = -3;
                else ambiguous.Add((ids[k], sizes[k]));
            }
            return layout;
        }

        /// <summary>The geo and time positions of a cell that belongs to a figure.</summary>
        public bool Locate(long index, out long geo, out long time)
        {
            geo = time = 0;
            if (index < 0) return false;
            for (var k = 0; k < strides.Length; k++)
            {
                var position = index / strides[k];
                index %= strides[k];
                if (position >= sizes[k]) return false;
                switch (roles[k])
                {
                    case -1: geo = position; break;
                    case -2: time = position; break;
                    case -3: break;
                    default:
                        if (!wanted[k]!.Contains(position)) return false;
                        break;
                }
            }
            return true;
        }

        // The positions of the requested categories; a dimension whose index is unreadable counts as holding just those.
        private static HashSet<long> Wanted(DataUpdate.JsonObject dataset, string id, int size, string[] categories)
        {
            var positions = new HashSet<long>();
            if (dataset.categories.TryGetValue(id, out var index) && index.Count > 0)
            {
                foreach (var category in categories)
                    if (index.TryGetValue(category, out var position)) positions.Add(position);
            }
            else if (size == categories.Length)
            {
                for (var i = 0; i < size; i++) positions.Add(i);
            }
            return positions;
        }

        private static string?[] Periods(DataUpdate.JsonObject dataset, int size)
        {
            // Only as many labels as there are positions, whatever the index claims.
            var periods = new string?[Math.Min(size, 4096)];
            if (dataset.categories.TryGetValue(TimeDimension, out var index))
                foreach (var (code, position) in index)
                    if (position < periods.Length) periods[position] = code;
            return periods;
        }
    }

    private static void ReadValues(JsonElement value, Dictionary<long, double> cells)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var cell in value.EnumerateObject())
                {
                    if (!long.TryParse(cell.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                        throw new DataUpdate.DatasetFormatException($"value has the key \"{cell.Name}\", which is no cell index");
                    if (cell.Value.ValueKind == JsonValueKind.Null) continue;
                    cells[index] = Number(cell.Value, cell.Name);
                }
                break;
            case JsonValueKind.Array:
                var i = 0L;
                foreach (var cell in value.EnumerateArray())
                {
                    if (cell.ValueKind != JsonValueKind.Null) cells[i] = Number(cell, i.ToString(CultureInfo.InvariantCulture));
                    i++;
                }
                break;
            default:
                throw new DataUpdate.DatasetFormatException($"value is a JSON {Kind(value)}, not an object or an array");
        }
    }

    private static double Number(JsonElement cell, string where)
    {
        if (cell.ValueKind != JsonValueKind.Number)
            throw new DataUpdate.DatasetFormatException($"value[{where}] is a JSON {Kind(cell)}, not a number");
        if (!cell.TryGetDouble(out var number) || !double.IsFinite(number))
            throw new DataUpdate.DatasetFormatException($"value[{where}] is {Clip(cell.GetRawText())}, outside the range of a double");
        return number;
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>Status flags by cell; entries that are no text are no flags (the flags are optional).</summary>
    private static void ReadStatus(JsonElement status, Dictionary<long, string> flags)
    {
        switch (status.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var cell in status.EnumerateObject())
                    if (long.TryParse(cell.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && cell.Value.ValueKind == JsonValueKind.String)
                        flags[index] = cell.Value.GetString()!;
                break;
            case JsonValueKind.Array:
                var i = 0L;
                foreach (var cell in status.EnumerateArray())
                {
                    if (cell.ValueKind == JsonValueKind.String) flags[i] = cell.GetString()!;
                    i++;
                }
                break;
            case JsonValueKind.String:
                // JSON-stat allows one flag for every cell.
                flags[-1] = status.GetString()!;
                break;
        }
    }

    private static void ReadIndex(JsonElement index, Dictionary<string, int> positions, bool strict)
    {
        switch (index.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var code in index.EnumerateObject())
                {
                    if (code.Value.ValueKind != JsonValueKind.Number || !code.Value.TryGetInt32(out var position) || position < 0)
                    {
                        if (!strict) continue;
                        throw new DataUpdate.DatasetFormatException($"the geo index of \"{code.Name}\" is no position");
                    }
                    positions[code.Name] = position;
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var code in index.EnumerateArray())
                {
                    if (code.ValueKind != JsonValueKind.String)
                    {
                        if (!strict)
                        {
                            i++;
                            continue;
                        }
                        throw new DataUpdate.DatasetFormatException($"the geo index holds a JSON {Kind(code)} at {i}, not a code");
                    }
                    positions.TryAdd(code.GetString()!, i);
                    i++;
                }
                break;
            default:
                if (strict) throw new DataUpdate.DatasetFormatException($"dimension.geo.category.index is a JSON {Kind(index)}, not an object or an array");
                break;
        }
    }

    /// <summary>The index of every dimension the layout names besides geo; one that cannot be read is left out.</summary>
    private static void ReadOtherIndices(JsonElement dimension, DataUpdate.JsonObject dataset)
    {
        if (dataset.id == null) return;
        foreach (var id in dataset.id)
        {
            if (id == GeoDimension || dataset.categories.ContainsKey(id)) continue;
            if (!dimension.TryGetProperty(id, out var member) || member.ValueKind != JsonValueKind.Object) continue;
            if (!member.TryGetProperty("category", out var category) || category.ValueKind != JsonValueKind.Object) continue;
            if (!category.TryGetProperty("index", out var index)) continue;
            var positions = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            ReadIndex(index, positions, strict: false);
            dataset.categories[id] = positions;
        }
    }

    /// <summary>The optional layout members; ignored when they do not fit together.</summary>
    private static void ReadLayout(JsonElement root, DataUpdate.JsonObject dataset)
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

    /// <summary>The dataset code and the geo positions listed without data, when the extension gives them.</summary>
    private static void ReadExtension(JsonElement root, DataUpdate.JsonObject dataset)
    {
        if (!root.TryGetProperty("extension", out var extension) || extension.ValueKind != JsonValueKind.Object) return;
        dataset.datasetId = OptionalText(extension, "datasetId");
        if (!extension.TryGetProperty("positions-with-no-data", out var empty) || empty.ValueKind != JsonValueKind.Object) return;
        if (!empty.TryGetProperty(GeoDimension, out var geo) || geo.ValueKind != JsonValueKind.Array) return;
        foreach (var item in geo.EnumerateArray())
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var position)) dataset.geoWithoutData.Add(position);
    }

    private static string? OptionalText(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.String ? member.GetString() : null;

    private static JsonElement Member(JsonElement parent, string name, string where)
    {
        if (parent.ValueKind != JsonValueKind.Object) throw new DataUpdate.DatasetFormatException($"{where} is a JSON {Kind(parent)}, not an object");
        if (!parent.TryGetProperty(name, out var member)) throw new DataUpdate.DatasetFormatException($"{where} has no \"{name}\"");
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
