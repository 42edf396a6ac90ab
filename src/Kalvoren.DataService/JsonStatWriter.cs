/*
 * Builds the whole answer in memory in two passes and returns its UTF-8 bytes. The first pass lays
 * the dataset out as a flat array of cells: the dimension list fixes the axes and their sizes,
 * each cell index is split into one position per axis, and those positions look up the value and
 * flag. The second pass writes the JSON from these arrays. The dimension list drives the cell
 * order as well as "id", "size" and "dimension", so all of them must keep following that one list.
 * No state outlives a call.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kalvoren.DataService;

/// <summary>
/// Writes a served dataset as the statistics office's JSON-stat 2.0 answer: every dimension of the
/// dataset in the dataset's order (those of one category included), the periods asked for, geo in
/// the service's order with its aggregates and non-member countries, <c>value</c> and
/// <c>status</c> as objects keyed by the cell index as text (missing cells absent), and the
/// <c>extension</c> listing the geo and time positions without any data.
/// </summary>
public static class JsonStatWriter
{
    private const string GeoId = "geo";
    private const string TimeId = "time";

    /// <param name="entry">The dataset to answer.</param>
    /// <param name="store">The store the dataset's figures come from.</param>
    /// <param name="periods">Positions in <see cref="DatasetEntry.Periods"/> to answer, oldest first; null: all.</param>
    /// <param name="arrayForm">Write <c>value</c> and <c>status</c> as arrays and every <c>index</c> as an array of codes, as old answers did.</param>
    public static byte[] Write(DatasetEntry entry, DatasetStore store, bool arrayForm, IReadOnlyList<int>? periods = null)
    {
        periods ??= Enumerable.Range(0, entry.Periods.Count).ToList();
        var dimensions = Dimensions(entry, store, periods);
        var sizes = dimensions.Select(d => d.Categories.Count).ToArray();
        // An empty period list makes this product 0: the loop below is skipped, so nothing is
        // divided by zero, and every geo position ends up listed as without data.
        var count = sizes.Aggregate(1, (a, b) => a * b);
        // Both "geo" and "time" must stand in the dataset's order, spelled exactly so; a missing
        // one gives -1 here, and sizing the arrays below throws.
        var geoAxis = entry.Order.ToList().IndexOf(GeoId);
        var timeAxis = entry.Order.ToList().IndexOf(TimeId);
        // Unlike geo and time, the split dimension is matched whatever its case. With no split the
        // axis is -1 and every cell is read from level 0.
        var splitAxis = entry.Split is { } split ? entry.Order.ToList().FindIndex(id => id.Equals(split.Id, StringComparison.OrdinalIgnoreCase)) : -1;

        var values = new double?[count];
        var flags = new string?[count];
        var geoWithData = new bool[sizes[geoAxis]];
        var timeWithData = new bool[sizes[timeAxis]];
        var position = new int[sizes.Length];
        for (var index = 0; index < count; index++)
        {
            var rest = index;
            // The last dimension varies fastest, so positions are peeled off from the end. With
            // sizes 2, 3, 4, index 18 gives 18 % 4 = 2, then 4 % 3 = 1, then 1 % 2 = 1: position
            // 1, 1, 2, and back again 1*12 + 1*4 + 2 = 18.
            for (var k = sizes.Length - 1; k >= 0; k--)
            {
                position[k] = rest % sizes[k];
                rest /= sizes[k];
            }
            var level = splitAxis < 0 ? 0 : position[splitAxis];
            // The time position counts within the periods asked for, while the lookup needs the
            // position in the dataset's own list: with periods 3 and 5, time position 1 reads
            // period 5.
            var period = periods[position[timeAxis]];
            // The geo position is passed on unchanged, so the stored figures must follow the order
            // of store.Geo.
            values[index] = entry.Value(level, period, position[geoAxis]);
            flags[index] = entry.Flag(level, period, position[geoAxis]);
            // Only a value counts as data: a cell with a flag alone still gets its status written
            // but does not mark its geo or time position.
            if (values[index] != null)
            {
                geoWithData[position[geoAxis]] = true;
                timeWithData[position[timeAxis]] = true;
            }
        }

        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes its
        // last bytes into the stream. The relaxed encoder leaves accented letters and signs such
        // as & unescaped.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("version", "2.0");
            json.WriteString("class", "dataset");
            json.WriteString("label", entry.Label);
            json.WriteString("source", store.Source);
            json.WriteString("updated", store.Updated);
            if (store.Note.Length > 0)
            {
                json.WriteStartArray("note");
                json.WriteStringValue(store.Note);
                json.WriteEndArray();
            }
            // The write callback runs just for cells that pass the presence test, which is why the
            // value can be unwrapped without a check.
            WriteCells(json, "value", values, arrayForm, (w, v) => w.WriteNumberValue(v!.Value), v => v != null);
            WriteCells(json, "status", flags, arrayForm, (w, f) => w.WriteStringValue(f), f => f != null);

            json.WriteStartArray("id");
            foreach (var (id, _) in dimensions)
                json.WriteStringValue(id);
            json.WriteEndArray();
            json.WriteStartArray("size");
            foreach (var size in sizes)
                json.WriteNumberValue(size);
            json.WriteEndArray();

            json.WriteStartObject("dimension");
            foreach (var (id, categories) in dimensions)
                WriteDimension(json, id, categories, store, arrayForm);
            json.WriteEndObject();

            json.WriteStartObject("extension");
            json.WriteString("lang", "EN");
            json.WriteString("datasetId", entry.Code);
            json.WriteStartObject("positions-with-no-data");
            // Positions count within this answer's axes, so a time position refers to the periods
            // asked for, not to the dataset's full list.
            WritePositions(json, GeoId, geoWithData);
            WritePositions(json, TimeId, timeWithData);
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Gives each dimension's categories as code and label pairs, in output order. A period serves
    /// as both its own code and label.
    /// </summary>
    private static List<(string Id, IReadOnlyList<KeyValuePair<string, string>> Categories)> Dimensions(
        DatasetEntry entry, DatasetStore store, IReadOnlyList<int> periods)
    {
        var list = new List<(string, IReadOnlyList<KeyValuePair<string, string>>)>();
        foreach (var id in entry.Order)
        {
            if (id == GeoId)
                list.Add((id, store.Geo));
            else if (id == TimeId)
                list.Add((id, periods.Select(p => new KeyValuePair<string, string>(entry.Periods[p], entry.Periods[p])).ToList()));
            else
                list.Add((id, entry.Categories[id].Select(c => new KeyValuePair<string, string>(c, store.CategoryLabel(id, c))).ToList()));
        }
        return list;
    }

    // Map form: only the cells there are, as the statistics office writes them; array form: every cell, null where none.
    private static void WriteCells<T>(Utf8JsonWriter json, string name, T[] cells, bool arrayForm, Action<Utf8JsonWriter, T> write, Func<T, bool> present)
    {
        if (arrayForm)
        {
            json.WriteStartArray(name);
            foreach (var cell in cells)
            {
                if (present(cell))
                    write(json, cell);
                else
                    json.WriteNullValue();
            }
            json.WriteEndArray();
            return;
        }
        json.WriteStartObject(name);
        for (var i = 0; i < cells.Length; i++)
        {
            if (!present(cells[i]))
                continue;
            // The key is the index in the full cell array, so skipped cells leave gaps: 5, null, 7
            // becomes keys "0" and "2", where the array form writes 5, null, 7.
            json.WritePropertyName(i.ToString(CultureInfo.InvariantCulture));
            write(json, cells[i]);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Lists the indexes whose mark is false: true, false, false gives 1, 2, and an axis with data
    /// everywhere gives an empty array.
    /// </summary>
    private static void WritePositions(Utf8JsonWriter json, string id, bool[] withData)
    {
        json.WriteStartArray(id);
        for (var i = 0; i < withData.Length; i++)
        {
            if (!withData[i])
                json.WriteNumberValue(i);
        }
        json.WriteEndArray();
    }

    private static void WriteDimension(Utf8JsonWriter json, string id,
        IReadOnlyList<KeyValuePair<string, string>> categories, DatasetStore store, bool arrayForm)
    {
        json.WriteStartObject(id);
        json.WriteString("label", store.DimensionLabel(id));
        json.WriteStartObject("category");
        if (arrayForm)
        {
            json.WriteStartArray("index");
            foreach (var (code, _) in categories)
                json.WriteStringValue(code);
            json.WriteEndArray();
        }
        else
        {
            // Each code maps to its position on the axis, which the array form expresses by order
            // alone. Codes become property names here and under "label", so they must be distinct
            // within a dimension.
            json.WriteStartObject("index");
            for (var i = 0; i < categories.Count; i++)
                json.WriteNumber(categories[i].Key, i);
            json.WriteEndObject();
        }
        json.WriteStartObject("label");
        foreach (var (code, label) in categories)
            json.WriteString(code, label);
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
