/*
 * Loads a statistics JSON document into memory and finds the dataset that answers a request.
 * LoadBuiltIn and LoadFile both go through Load, which parses the stream, hands the root to Read
 * and turns faults in the content into InvalidDataException. Read takes geo first, because Add
 * relies on its order and count to flatten each dataset's values into one cell array. Entries are
 * added only during loading; afterwards Find compares a request with them in load order. Nothing
 * kept refers to the parsed JSON, which is disposed when Load returns.
 */
using System.Reflection;
using System.Text.Json;

namespace Kalvoren.DataService;

/// <summary>One served dataset: the query it answers and its cells.</summary>
public sealed class DatasetEntry
{
    internal DatasetEntry(string name, string query, string label, string time,
        IReadOnlyList<FilterDimension> dimensions, double?[] cells)
    {
        Name = name;
        Query = query;
        Request = DatasetRequest.Parse(query);
        Label = label;
        Time = time;
        Dimensions = dimensions;
        Cells = cells;
        // Derived from Request, so it must be set after it; keeping it spares Matches from
        // rebuilding this side for each comparison.
        _filter = Request.Filter();
    }

    private readonly IReadOnlyDictionary<string, IReadOnlySet<string>> _filter;

    /// <summary>The application's name for the query, e.g. "averageIncome".</summary>
    public string Name { get; }

    /// <summary>The query text as the application sends it.</summary>
    public string Query { get; }

    public DatasetRequest Request { get; }

    public string Code => Request.Code;

    public string Label { get; }

    /// <summary>The one time period served.</summary>
    public string Time { get; }

    /// <summary>The selecting dimensions in query order; at most one has more than one category.</summary>
    public IReadOnlyList<FilterDimension> Dimensions { get; }

    /// <summary>Cells in JSON-stat order (the selecting dimensions, then geo, then time); null is a missing value.</summary>
    public double?[] Cells { get; }

    /// <summary>
    /// Same dataset, same selecting parameters as value sets (order and repeats do not matter), and a
    /// time parameter, if any, naming the period served.
    /// </summary>
    public bool Matches(DatasetRequest request)
    {
        if (!string.Equals(request.Code, Code, StringComparison.OrdinalIgnoreCase))
            return false;
        // A request without a time passes; a repeated time passes only if each value names the
        // period served.
        var time = request.Values("time");
        if (time.Any(t => !string.Equals(t, Time, StringComparison.OrdinalIgnoreCase)))
            return false;
        var filter = request.Filter();
        // Equal counts plus a match for each of the request's names rule out extra parameters on
        // either side. With a query of x=A&x=B, a request for x=b&x=a&x=a matches, while x=A alone
        // does not.
        return filter.Count == _filter.Count
            && filter.All(p => _filter.TryGetValue(p.Key, out var mine) && mine.SetEquals(p.Value));
    }
}

/// <summary>
/// Categories holds distinct values in the order the query first names them, which is also the
/// order of their slices in the cells.
/// </summary>
public sealed record FilterDimension(string Id, IReadOnlyList<string> Categories);

/// <summary>The service's statistics: the geo codes in dimension order and the served datasets.</summary>
public sealed class DatasetStore
{
    private const string EmbeddedName = "Kalvoren.DataService.statistics.json";

    private DatasetStore(string source, string updated, string note, IReadOnlyList<KeyValuePair<string, string>> geo,
        Dictionary<string, string> dimensionLabels, Dictionary<string, Dictionary<string, string>> categoryLabels)
    {
        Source = source;
        Updated = updated;
        Note = note;
        Geo = geo;
        _dimensionLabels = dimensionLabels;
        _categoryLabels = categoryLabels;
    }

    private readonly Dictionary<string, string> _dimensionLabels;
    private readonly Dictionary<string, Dictionary<string, string>> _categoryLabels;
    /// <summary>
    /// Filled by Add while Read runs; no two entries may answer the same query text.
    /// </summary>
    private readonly List<DatasetEntry> _entries = [];

    public string Source { get; }
    public string Updated { get; }
    public string Note { get; }

    /// <summary>Geo code and label, in the order of the geo dimension.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Geo { get; }

    public IReadOnlyList<DatasetEntry> Entries => _entries;

    /// <summary>
    /// Looks at the code alone, so it can be true while Find returns null because the parameters or
    /// the time differ.
    /// </summary>
    public bool HasDataset(string code) =>
        _entries.Any(e => string.Equals(e.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The first match in load order wins, which matters when a request without a time fits entries
    /// for several periods.
    /// </summary>
    public DatasetEntry? Find(DatasetRequest request) => _entries.FirstOrDefault(e => e.Matches(request));

    public string DimensionLabel(string id) => _dimensionLabels.GetValueOrDefault(id, id);

    /// <summary>
    /// Falls back to the code itself when the dimension or the category has no label; both lookups
    /// are case-sensitive.
    /// </summary>
    public string CategoryLabel(string dimension, string category) =>
        _categoryLabels.TryGetValue(dimension, out var labels) ? labels.GetValueOrDefault(category, category) : category;

    public static DatasetStore LoadBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in statistics are missing from the assembly");
        return Load(stream, "built-in statistics");
    }

    /// <summary>
    /// A failure to open the file reaches the caller unchanged, since it happens before Load can
    /// wrap it.
    /// </summary>
    public static DatasetStore LoadFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Load(stream, path);
    }

    /// <summary>Reads a statistics file; every fault names the dataset and the member at fault.</summary>
    public static DatasetStore Load(Stream stream, string origin)
    {
        try
        {
            // Comments are allowed in the statistics; trailing commas still count as a JSON error.
            using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // A missing member arrives as KeyNotFoundException and a member of the wrong kind as
            // InvalidOperationException; the origin tells which source was being read.
            throw new InvalidDataException($"{origin}: {e.Message}", e);
        }
    }

    private static DatasetStore Read(JsonElement root)
    {
        // The list is built at once because a lazy query would read the document after its
        // disposal. A null label becomes the code.
        var geo = root.GetProperty("geo").EnumerateObject()
            .Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString() ?? p.Name)).ToList();
        if (geo.Count == 0)
            throw new FormatException("'geo' lists no codes");
        var store = new DatasetStore(
            Text(root, "source"), Text(root, "updated"), Text(root, "note"), geo,
            root.TryGetProperty("dimensionLabels", out var dl)
                ? dl.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? p.Name)
                : [],
            root.TryGetProperty("categoryLabels", out var cl)
                ? cl.EnumerateObject().ToDictionary(p => p.Name,
                    p => p.Value.EnumerateObject().ToDictionary(c => c.Name, c => c.Value.GetString() ?? c.Name))
                : []);
        foreach (var item in root.GetProperty("datasets").EnumerateArray())
            store.Add(item);
        return store;
    }

    /// <summary>
    /// A missing or null member gives an empty string, but a member of another kind, such as a
    /// number, throws.
    /// </summary>
    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.GetString() ?? "" : "";

    private void Add(JsonElement item)
    {
        var name = item.GetProperty("name").GetString() ?? throw new FormatException("a dataset has no name");
        var query = item.GetProperty("query").GetString() ?? throw new FormatException($"{name}: no query");
        var request = DatasetRequest.Parse(query);
        var time = Text(item, "time");
        if (time.Length == 0)
            throw new FormatException($"{name}: no time period");
        // The query may leave out its time, but one that it names must equal the served time
        // exactly, including case.
        if (request.Values("time").Any(t => t != time))
            throw new FormatException($"{name}: the query's time differs from the time served");

        if (request.Filter().ContainsKey("geo"))
            throw new FormatException($"{name}: the query fixes geo, which every dataset spans");
        var dimensions = request.Filter().Keys
            .Select(id => new FilterDimension(id, request.Values(id).Distinct(StringComparer.OrdinalIgnoreCase).ToArray()))
            .ToList();
        // Only one parameter may have several categories, because the values nest at most one
        // level above the geo codes.
        var split = dimensions.Where(d => d.Categories.Count > 1).ToList();
        if (split.Count > 1)
            throw new FormatException($"{name}: more than one parameter is repeated");

        // Without a repeated parameter, values maps geo codes straight to cells. With one, it maps
        // each category, spelled as in the query, to such an object.
        var values = item.GetProperty("values");
        var slices = split.Count == 0
            ? [values]
            : split[0].Categories.Select(c => values.TryGetProperty(c, out var slice)
                ? slice
                : throw new FormatException($"{name}: no values for {split[0].Id}={c}")).ToList();

        // Geo varies fastest within a slice. With 2 categories and 3 geo codes there are 6 cells,
        // and the second category's third code lands at 1 * 3 + 2 = 5.
        var cells = new List<double?>(slices.Count * Geo.Count);
        foreach (var slice in slices)
            cells.AddRange(ReadSlice(name, slice));

        var entry = new DatasetEntry(name, query, Text(item, "label"), time, dimensions, cells.ToArray());
        // Tests the new query against the entries already loaded. The same filter may recur for
        // another period if the new query names its time; without a time it collides with any
        // entry that has that filter.
        if (_entries.FirstOrDefault(e => e.Matches(entry.Request)) is { } twin)
            throw new FormatException($"{name}: answers the same query as {twin.Name}");
        _entries.Add(entry);
    }

    /// <summary>
    /// Yields one cell per geo code in the order of Geo, whatever order the slice uses: with codes
    /// X, Y, the slice {"Y": 2, "X": null} gives null, 2. It runs lazily, so its faults surface
    /// while Add collects the cells.
    /// </summary>
    private IEnumerable<double?> ReadSlice(string name, JsonElement slice)
    {
        var known = Geo.Select(g => g.Key).ToHashSet();
        foreach (var property in slice.EnumerateObject())
        {
            // Together with the missing-cell check below, this makes the slice name exactly the
            // known codes, so a misspelled one cannot pass unnoticed.
            if (!known.Contains(property.Name))
                throw new FormatException($"{name}: unknown geo code '{property.Name}'");
        }
        foreach (var (code, _) in Geo)
        {
            if (!slice.TryGetProperty(code, out var cell))
                throw new FormatException($"{name}: no cell for '{code}' (write null for a missing value)");
            yield return cell.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.Number => cell.GetDouble(),
                _ => throw new FormatException($"{name}: cell '{code}' is not a number"),
            };
        }
    }
}
