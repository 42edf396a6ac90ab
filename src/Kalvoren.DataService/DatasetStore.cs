/*
 * Holds the statistics in memory and finds the dataset and periods that a request asks for.
 * DatasetStore.Load parses JSON through Read, which takes the geo list first and then calls Add
 * for each dataset, as the cells are laid out by geo position. Add checks one dataset, flattens
 * its nested values into parallel arrays of cells and flags, and stores a DatasetEntry. At request
 * time Find picks the entry by its selecting parameters, SelectPeriods gives period positions, and
 * Value and Flag read single cells. Entry lookups rely on rules that Add enforces, such as
 * ascending periods and at most one split dimension.
 */
using System.Reflection;
using System.Text.Json;

namespace Kalvoren.DataService;

/// <summary>One served dataset: the query it answers, its dimensions in the dataset's order, and its cells by period.</summary>
public sealed class DatasetEntry
{
    /// <summary>
    /// Checks nothing itself and relies on Add: cells and status have equal length, namely split
    /// categories times periods times geoCount, and at most one dimension has several categories.
    /// </summary>
    internal DatasetEntry(string name, string query, string label, IReadOnlyList<string> order,
        IReadOnlyDictionary<string, IReadOnlyList<string>> categories, IReadOnlyList<string> periods,
        int geoCount, double?[] cells, string?[] status)
    {
        Name = name;
        Query = query;
        Request = DatasetRequest.Parse(query);
        Label = label;
        Order = order;
        Categories = categories;
        Periods = periods;
        _geoCount = geoCount;
        Cells = cells;
        Status = status;
        // Computed once, because Matches needs it for each request compared with this entry.
        _filter = Request.Filter();
        // Must follow Order and Categories, from which Dimensions is computed on each read.
        Split = Dimensions.FirstOrDefault(d => d.Categories.Count > 1);
    }

    private readonly IReadOnlyDictionary<string, IReadOnlySet<string>> _filter;
    private readonly int _geoCount;

    /// <summary>The application's name for the query, e.g. "averageIncome".</summary>
    public string Name { get; }

    /// <summary>The query text as the application sends it.</summary>
    public string Query { get; }

    public DatasetRequest Request { get; }

    public string Code => Request.Code;

    public string Label { get; }

    /// <summary>Every dimension id of the dataset in the dataset's order, geo and time included.</summary>
    public IReadOnlyList<string> Order { get; }

    /// <summary>The categories of every dimension but geo and time; most have one.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Categories { get; }

    /// <summary>The dimensions but geo and time, in the dataset's order.</summary>
    public IEnumerable<FilterDimension> Dimensions =>
        Order.Where(Categories.ContainsKey).Select(id => new FilterDimension(id, Categories[id]));

    /// <summary>The one dimension of several categories (the query repeats its parameter), if any.</summary>
    public FilterDimension? Split { get; }

    /// <summary>The periods the dataset holds, oldest first.</summary>
    public IReadOnlyList<string> Periods { get; }

    /// <summary>Cells by split category, then period, then geo position; null is a missing value.</summary>
    public double?[] Cells { get; }

    /// <summary>Status flags in the order of <see cref="Cells"/>; null is none.</summary>
    public string?[] Status { get; }

    /// <summary>
    /// With 2 split categories, 3 periods and 4 geo codes, cell (1, 2, 3) is (1 * 3 + 2) * 4 + 3 =
    /// 23, the last of 24. Add appends cells in this same order, so the two must change together.
    /// Indexes must be in range: (0, 3, 0) gives 12, which is the first cell of the next category,
    /// not an error.
    /// </summary>
    private int CellIndex(int split, int period, int geo) => (split * Periods.Count + period) * _geoCount + geo;

    /// <summary>The value of a cell: a category of the split dimension (0 without one), a period and a geo position.</summary>
    public double? Value(int split, int period, int geo) => Cells[CellIndex(split, period, geo)];

    public string? Flag(int split, int period, int geo) => Status[CellIndex(split, period, geo)];

    /// <summary>
    /// Same dataset and the same selecting parameters as value sets (order and repeats do not
    /// matter); the periods are chosen apart, by <see cref="SelectPeriods"/>.
    /// </summary>
    public bool Matches(DatasetRequest request)
    {
        if (!string.Equals(request.Code, Code, StringComparison.OrdinalIgnoreCase))
            return false;
        var filter = request.Filter();
        // Equal counts plus each request parameter found here means the names are the same on both
        // sides. For the query "lfsa_egais?sex=F", the request "LFSA_EGAIS?SEX=f&lang=en" matches
        // since lang is left out of the filter, but one that adds geo does not, and no entry can
        // carry geo either.
        return filter.Count == _filter.Count
            && filter.All(p => _filter.TryGetValue(p.Key, out var mine) && mine.SetEquals(p.Value));
    }

    /// <summary>
    /// The positions of the periods a request asks for, oldest first: those named by <c>time</c>,
    /// else those from <c>sinceTimePeriod</c> to <c>untilTimePeriod</c>, of which <c>lastTimePeriod=N</c>
    /// keeps the last N. Empty when none is held (or a parameter is no number).
    /// </summary>
    public List<int> SelectPeriods(DatasetRequest request)
    {
        // The filters are applied one after another, and each narrows what the previous left, so
        // time combines with the range and with lastTimePeriod. For the periods 2019 to 2022,
        // sinceTimePeriod=2020 leaves positions 1, 2, 3 and lastTimePeriod=2 then keeps 2 and 3.
        // Order is preserved throughout.
        var chosen = Enumerable.Range(0, Periods.Count).ToList();
        var times = request.Values("time");
        if (times.Length > 0)
            chosen = chosen.Where(i => times.Contains(Periods[i], StringComparer.OrdinalIgnoreCase)).ToList();
        // When the parameter is repeated its last value counts. Periods are compared as ordinal
        // text, the same comparison by which Add checks their order.
        if (request.Values("sinceTimePeriod").LastOrDefault() is { } since)
            chosen = chosen.Where(i => string.CompareOrdinal(Periods[i], since) >= 0).ToList();
        if (request.Values("untilTimePeriod").LastOrDefault() is { } until)
            chosen = chosen.Where(i => string.CompareOrdinal(Periods[i], until) <= 0).ToList();
        if (request.Values("lastTimePeriod").LastOrDefault() is { } last)
        {
            // Zero, a sign, other text and numbers beyond int give no periods rather than an
            // exception.
            if (!int.TryParse(last, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1)
                return [];
            // Max covers an N larger than what is left, which keeps all of it.
            chosen = chosen.Skip(Math.Max(0, chosen.Count - n)).ToList();
        }
        return chosen;
    }
}

public sealed record FilterDimension(string Id, IReadOnlyList<string> Categories);

/// <summary>The service's statistics: the geo codes in dimension order and the served datasets.</summary>
public sealed class DatasetStore
{
    /// <summary>
    /// Must equal the name of the embedded resource; otherwise GetManifestResourceStream returns
    /// null and LoadBuiltIn throws.
    /// </summary>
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
    /// Filled by Add while Read runs, in file order; no two entries match the same request.
    /// </summary>
    private readonly List<DatasetEntry> _entries = [];

    public string Source { get; }
    public string Updated { get; }
    public string Note { get; }

    /// <summary>Geo code and label, in the order of the geo dimension.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Geo { get; }

    public IReadOnlyList<DatasetEntry> Entries => _entries;

    public bool HasDataset(string code) =>
        _entries.Any(e => string.Equals(e.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Add refuses twins, so at most one entry can match. The periods play no part: a request for a
    /// period that is not held still finds its entry, and SelectPeriods then returns an empty list.
    /// </summary>
    public DatasetEntry? Find(DatasetRequest request) => _entries.FirstOrDefault(e => e.Matches(request));

    /// <summary>
    /// An id without a label is shown as itself, so the labels in the file may be incomplete;
    /// CategoryLabel does the same for categories.
    /// </summary>
    public string DimensionLabel(string id) => _dimensionLabels.GetValueOrDefault(id, id);

    public string CategoryLabel(string dimension, string category) =>
        _categoryLabels.TryGetValue(dimension, out var labels) ? labels.GetValueOrDefault(category, category) : category;

    public static DatasetStore LoadBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in statistics are missing from the assembly");
        return Load(stream, "built-in statistics");
    }

    public static DatasetStore LoadFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Load(stream, path);
    }

    /// <summary>Reads a statistics file; every fault names the dataset and the member at fault.</summary>
    public static DatasetStore Load(Stream stream, string origin)
    {
        // Bad JSON raises JsonException, a missing member KeyNotFoundException, a member of the
        // wrong kind InvalidOperationException, and the checks below FormatException. They become
        // one InvalidDataException that names the origin. Errors from opening a file occur in
        // LoadFile, outside this try, and pass through unchanged.
        try
        {
            using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            // The document is disposed on return, so Read must copy what it needs into strings and
            // numbers; a JsonElement kept in the store would fail when used later.
            return Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new InvalidDataException($"{origin}: {e.Message}", e);
        }
    }

    private static DatasetStore Read(JsonElement root)
    {
        // The order of the members in the file defines the geo positions used in the cell arrays.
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
        // Datasets are added singly because Add compares each with the entries already stored.
        foreach (var item in root.GetProperty("datasets").EnumerateArray())
            store.Add(item);
        return store;
    }

    /// <summary>
    /// For optional texts: a missing member and a JSON null both give an empty text, while another
    /// kind, such as a number, throws and is reported by Load.
    /// </summary>
    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.GetString() ?? "" : "";

    private void Add(JsonElement item)
    {
        var name = item.GetProperty("name").GetString() ?? throw new FormatException("a dataset has no name");
        var query = item.GetProperty("query").GetString() ?? throw new FormatException($"{name}: no query");
        var request = DatasetRequest.Parse(query);
        // Geo must stay out of the query because the cells hold the complete geo list for each
        // period.
        if (request.Filter().ContainsKey("geo"))
            throw new FormatException($"{name}: the query fixes geo, which every dataset spans");
        var order = item.GetProperty("dimensions").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        if (order.Count(id => id == "geo") != 1 || order.Count(id => id == "time") != 1)
            throw new FormatException($"{name}: 'dimensions' must name geo and time once each");
        var fixedCategories = item.TryGetProperty("fixed", out var f)
            ? f.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "", StringComparer.OrdinalIgnoreCase)
            : new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var categories = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var id in order.Where(id => id is not ("geo" or "time")))
        {
            // Categories come from the query first, then from "fixed", then from the default for
            // freq; a dimension without a source is refused. Distinct ignores case, so
            // "sex=F&sex=f" is one category and makes no split.
            var asked = request.Values(id).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
            if (asked.Length > 0) categories[id] = asked;
            else if (fixedCategories.TryGetValue(id, out var one)) categories[id] = [one];
            else if (id == "freq") categories[id] = ["A"];
            else throw new FormatException($"{name}: the dimension {id} is neither in the query nor fixed");
        }
        // The reverse check: a parameter that is no dimension would be demanded by Matches
        // although the data has no axis for it.
        foreach (var id in request.Filter().Keys)
            if (!categories.ContainsKey(id))
                throw new FormatException($"{name}: the query's parameter {id} is no dimension of the dataset");
        // CellIndex has room for a single split position, so a second repeated parameter could not
        // be addressed.
        var split = categories.Where(c => c.Value.Count > 1).ToList();
        if (split.Count > 1)
            throw new FormatException($"{name}: more than one parameter is repeated");

        var values = item.GetProperty("values");
        var statuses = item.TryGetProperty("status", out var st) ? st : default;
        // Without a split there is one unnamed level and "values" goes straight from period to
        // geo. With one, as in "sex=F&sex=M", "values" has an extra outer layer keyed F and M,
        // walked in the query's order.
        var levels = split.Count == 0 ? [""] : split[0].Value;
        List<string>? periods = null;
        var cells = new List<double?>();
        var flags = new List<string?>();
        foreach (var level in levels)
        {
            var byPeriod = level.Length == 0 ? values : values.TryGetProperty(level, out var slice)
                ? slice
                : throw new FormatException($"{name}: no values for {split[0].Key}={level}");
            var levelPeriods = byPeriod.EnumerateObject().Select(p => p.Name).ToList();
            if (levelPeriods.Count == 0)
                throw new FormatException($"{name}: no time period");
            // Compares neighbours, so a repeated period is refused too, and a single period has no
            // pair to fail. SelectPeriods depends on this order to return the oldest first.
            if (levelPeriods.Zip(levelPeriods.Skip(1)).Any(p => string.CompareOrdinal(p.First, p.Second) >= 0))
                throw new FormatException($"{name}: the periods are not in ascending order");
            // The categories share one Periods list and one stride in CellIndex, so they must hold
            // the same periods in the same order.
            if (periods != null && !periods.SequenceEqual(levelPeriods))
                throw new FormatException($"{name}: the categories of {split[0].Key} hold different periods");
            periods = levelPeriods;
            // Flags are optional at each layer. A missing layer becomes a default JsonElement,
            // whose kind is Undefined, and the kind checks below turn that into null flags.
            var levelStatus = statuses.ValueKind != JsonValueKind.Object ? default
                : level.Length == 0 ? statuses : statuses.TryGetProperty(level, out var s) ? s : default;
            foreach (var period in periods)
            {
                // This adds one cell for each geo code and the flags below add as many, missing
                // ones as null, which keeps the two arrays parallel.
                cells.AddRange(ReadSlice($"{name} {period}", byPeriod.GetProperty(period)));
                var periodStatus = levelStatus.ValueKind == JsonValueKind.Object && levelStatus.TryGetProperty(period, out var ps) ? ps : default;
                flags.AddRange(Geo.Select(g => periodStatus.ValueKind == JsonValueKind.Object && periodStatus.TryGetProperty(g.Key, out var flag)
                    ? flag.GetString() : null));
            }
        }
        // The list is set by now, since there is at least one level and a level without periods
        // has thrown.
        foreach (var time in request.Values("time"))
            if (!periods!.Contains(time))
                throw new FormatException($"{name}: the query's time {time} is not among the periods served");

        var entry = new DatasetEntry(name, query, Text(item, "label"), order, categories, periods!, Geo.Count, cells.ToArray(), flags.ToArray());
        // Without this check Find would return the earlier entry and the later one could not be
        // reached. Time is no selecting parameter, so two queries that differ just in time count
        // as twins.
        if (_entries.FirstOrDefault(e => e.Matches(entry.Request)) is { } twin)
            throw new FormatException($"{name}: answers the same query as {twin.Name}");
        _entries.Add(entry);
    }

    /// <summary>
    /// An iterator: its checks run while AddRange consumes it, which must happen before the JSON
    /// document is disposed.
    /// </summary>
    private IEnumerable<double?> ReadSlice(string name, JsonElement slice)
    {
        var known = Geo.Select(g => g.Key).ToHashSet();
        foreach (var property in slice.EnumerateObject())
        {
            if (!known.Contains(property.Name))
                throw new FormatException($"{name}: unknown geo code '{property.Name}'");
        }
        // Walks Geo rather than the file, so each cell lands at its geo position whatever order
        // the slice is written in. A code left out is an error, which keeps a forgotten cell apart
        // from a value declared missing with null.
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
