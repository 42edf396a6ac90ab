using Microsoft.AspNetCore.WebUtilities;

namespace Kalvoren.DataService;

/// <summary>A dataset query: the dataset code and its parameters, each possibly repeated.</summary>
public sealed class DatasetRequest
{
    // Parameters that shape the answer rather than select data; they never decide which dataset is served.
    private static readonly HashSet<string> PresentationParameters = new(StringComparer.OrdinalIgnoreCase)
    {
        "precision", "lastTimePeriod", "sinceTimePeriod", "untilTimePeriod", "lang", "format", FormParameter, "time",
    };

    /// <summary>Service-only parameter: "array" or "map" overrides the server's form for one request.</summary>
    public const string FormParameter = "form";

    private readonly Dictionary<string, string[]> _parameters;

    private DatasetRequest(string code, Dictionary<string, string[]> parameters)
    {
        Code = code;
        _parameters = parameters;
    }

    public string Code { get; }

    public IReadOnlyDictionary<string, string[]> Parameters => _parameters;

    /// <summary>Parses "code?name=value&amp;name=value"; names compare without regard to case.</summary>
    public static DatasetRequest Parse(string queryText)
    {
        ArgumentNullException.ThrowIfNull(queryText);
        var mark = queryText.IndexOf('?');
        var code = mark < 0 ? queryText : queryText[..mark];
        var query = mark < 0 ? "" : queryText[mark..];
        return FromQuery(code, query);
    }

    public static DatasetRequest FromQuery(string code, string? query)
    {
        var parsed = QueryHelpers.ParseQuery(query);
        var parameters = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in parsed)
        {
            if (name.Length > 0)
                parameters[name] = values.Where(v => v is not null).Select(v => v!).ToArray();
        }
        return new DatasetRequest(code.Trim(), parameters);
    }

    public bool Has(string name, string value) =>
        _parameters.TryGetValue(name, out var values) && values.Contains(value, StringComparer.OrdinalIgnoreCase);

    public string[] Values(string name) => _parameters.TryGetValue(name, out var values) ? values : [];

    /// <summary>The selecting parameters: every parameter but the presentation ones, values as sets.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> Filter()
    {
        var filter = new Dictionary<string, IReadOnlySet<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in _parameters)
        {
            if (!PresentationParameters.Contains(name))
                filter[name] = new HashSet<string>(values, StringComparer.OrdinalIgnoreCase);
        }
        return filter;
    }

    public override string ToString() =>
        _parameters.Count == 0
            ? Code
            : Code + "?" + string.Join("&", _parameters.SelectMany(p => p.Value.Select(v => p.Key + "=" + v)));
}

/// <summary>
/// Names the requests a fault applies to: a dataset code alone, or a code with parameters that the
/// request must also carry ("earn_ses_hourly?indic_se=ERN_MN_PPS").
/// </summary>
public sealed class DatasetSelector
{
    private readonly DatasetRequest _pattern;

    private DatasetSelector(DatasetRequest pattern, string text)
    {
        _pattern = pattern;
        Text = text;
    }

    public string Text { get; }

    public string Code => _pattern.Code;

    public static DatasetSelector Parse(string text)
    {
        var pattern = DatasetRequest.Parse(text);
        if (pattern.Code.Length == 0)
            throw new FormatException($"'{text}' names no dataset");
        return new DatasetSelector(pattern, text);
    }

    public bool Matches(DatasetRequest request) =>
        string.Equals(request.Code, _pattern.Code, StringComparison.OrdinalIgnoreCase)
        && _pattern.Parameters.All(p => p.Value.All(v => request.Has(p.Key, v)));

    /// <summary>More parameters mean a narrower selector, which wins over a broader one.</summary>
    public int Specificity => _pattern.Parameters.Sum(p => p.Value.Length);

    public override string ToString() => Text;
}
