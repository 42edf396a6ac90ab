/*
 * Turns a DatasetEntry and the labels of its DatasetStore into the UTF-8 bytes of one JSON
 * document. Write builds the dimension list once and derives id, size and the dimension objects
 * from it, so the three agree in order and length. Cells are written in the order the entry holds
 * them, so the dimension list must keep geo after the selecting parameters and time last. The
 * arrayForm flag changes only how values and category indexes are written; the status, labels and
 * other members are the same in both forms.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kalvoren.DataService;

/// <summary>
/// Writes a served dataset as a JSON-stat 2.0 document. Dimensions: freq, the query's selecting
/// parameters in query order, geo, time; so with one category per selecting parameter the flat cell
/// index of a value is its geo position.
/// </summary>
public static class JsonStatWriter
{
    private const string FreqId = "freq";
    private const string GeoId = "geo";
    private const string TimeId = "time";

    /// <param name="arrayForm">Write <c>value</c> as an array with nulls and every <c>index</c> as an array of codes.</param>
    public static byte[] Write(DatasetEntry entry, DatasetStore store, bool arrayForm)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var dimensions = Dimensions(entry, store);
            json.WriteStartObject();
            json.WriteString("version", "2.0");
            json.WriteString("class", "dataset");
            json.WriteString("label", entry.Label);
            json.WriteString("source", store.Source);
            json.WriteString("updated", store.Updated);
            // An empty note is left out altogether; otherwise it becomes an array of one text.
            if (store.Note.Length > 0)
            {
                json.WriteStartArray("note");
                json.WriteStringValue(store.Note);
                json.WriteEndArray();
            }
            WriteValues(json, entry.Cells, arrayForm);
            WriteStatus(json, entry.Cells);

            json.WriteStartArray("id");
            foreach (var (id, _) in dimensions)
                json.WriteStringValue(id);
            json.WriteEndArray();
            // Runs parallel to id: the n-th size is the category count of the n-th dimension,
            // which a reader needs to turn positions into a flat index.
            json.WriteStartArray("size");
            foreach (var (_, categories) in dimensions)
                json.WriteNumberValue(categories.Count);
            json.WriteEndArray();

            json.WriteStartObject("dimension");
            foreach (var (id, categories) in dimensions)
                WriteDimension(json, id, categories, store, arrayForm);
            json.WriteEndObject();

            // Tells a reader which dimension ids carry time and geography; the names must be the
            // ones written in id.
            json.WriteStartObject("role");
            json.WriteStartArray(TimeId);
            json.WriteStringValue(TimeId);
            json.WriteEndArray();
            json.WriteStartArray(GeoId);
            json.WriteStringValue(GeoId);
            json.WriteEndArray();
            json.WriteEndObject();

            json.WriteStartObject("extension");
            json.WriteString("datasetId", entry.Code);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // The writer must be disposed before this point, because disposal flushes its pending
        // output into the buffer.
        return buffer.ToArray();
    }

    private static List<(string Id, IReadOnlyList<KeyValuePair<string, string>> Categories)> Dimensions(
        DatasetEntry entry, DatasetStore store)
    {
        var list = new List<(string, IReadOnlyList<KeyValuePair<string, string>>)>
        {
            (FreqId, [new("A", store.CategoryLabel(FreqId, "A"))]),
        };
        // freq is already first in the list with its single category, so a freq parameter in the
        // query is skipped rather than listed twice.
        foreach (var dimension in entry.Dimensions.Where(d => !d.Id.Equals(FreqId, StringComparison.OrdinalIgnoreCase)))
        {
            list.Add((dimension.Id, dimension.Categories
                .Select(c => new KeyValuePair<string, string>(c, store.CategoryLabel(dimension.Id, c))).ToList()));
        }
        // Geo and time close the list to match the cell layout. Time has a single category, so it
        // adds nothing to a flat index, and its code doubles as its label.
        list.Add((GeoId, store.Geo));
        list.Add((TimeId, [new(entry.Time, entry.Time)]));
        return list;
    }

    /// <summary>
    /// For the cells 1.5, missing, 3 the array form gives [1.5, null, 3] and the map form {"0":
    /// 1.5, "2": 3}. The array needs its nulls, since a value's position there is its only index.
    /// </summary>
    private static void WriteValues(Utf8JsonWriter json, double?[] cells, bool arrayForm)
    {
        if (arrayForm)
        {
            json.WriteStartArray("value");
            foreach (var cell in cells)
            {
                if (cell is { } v)
                    json.WriteNumberValue(v);
                else
                    json.WriteNullValue();
            }
            json.WriteEndArray();
            return;
        }
        // Map form: missing cells are simply absent, as the statistics office writes them.
        json.WriteStartObject("value");
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] is { } v)
                json.WriteNumber(i.ToString(CultureInfo.InvariantCulture), v);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Marks each missing cell with ":" under its flat index, in both forms: the cells 1.5,
    /// missing, 3 give {"1": ":"}. With no missing cell the member is omitted.
    /// </summary>
    private static void WriteStatus(Utf8JsonWriter json, double?[] cells)
    {
        if (cells.All(c => c.HasValue))
            return;
        json.WriteStartObject("status");
        for (var i = 0; i < cells.Length; i++)
        {
            if (!cells[i].HasValue)
                json.WriteString(i.ToString(CultureInfo.InvariantCulture), ":");
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes one member of the dimension object. The order of categories sets their positions:
    /// codes X, Y give the index {"X": 0, "Y": 1}, or ["X", "Y"] in array form, and must follow the
    /// order of the cells.
    /// </summary>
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
            json.WriteStartObject("index");
            for (var i = 0; i < categories.Count; i++)
                json.WriteNumber(categories[i].Key, i);
            json.WriteEndObject();
        }
        // Labels stay a map from code to text even in array form.
        json.WriteStartObject("label");
        foreach (var (code, label) in categories)
            json.WriteString(code, label);
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
