using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace Kalvoren.DataService;

/// <summary>The request handlers: datasets, the portal page, the published file, and everything else.</summary>
internal sealed partial class DataEndpoints
{
    private const string JsonType = "application/json; charset=utf-8";

    // Plain JSON for programs, not for embedding in HTML, so "&" and "+" stay as they are.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly DataServiceOptions _options;
    private readonly DatasetStore _store;
    private readonly PublishedFile _file;
    private readonly ILogger _log;
    // The answers never change while the service runs, so each is written once: by dataset, periods and form.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(DatasetEntry, string, bool), byte[]> _rendered = new();

    private readonly Lazy<string> _filesPrefix;
    private readonly UpstreamRecorder? _upstream;

    /// <param name="options">The service's options (paths, faults).</param>
    /// <param name="store">The datasets served.</param>
    /// <param name="file">The data file the portal lists.</param>
    /// <param name="log">Where requests that go wrong are reported.</param>
    /// <param name="filesPrefix">The configured prefix of the file links (known once the service listens).</param>
    /// <param name="upstream">The real service whose answers are recorded and served again, if any.</param>
    public DataEndpoints(DataServiceOptions options, DatasetStore store, PublishedFile file, ILogger log, Func<string> filesPrefix, UpstreamRecorder? upstream = null)
    {
        _filesPrefix = new Lazy<string>(filesPrefix);
        _upstream = upstream;
        _options = options;
        _store = store;
        _file = file;
        _log = log;
    }

    public Task Dataset(HttpContext context)
    {
        var code = context.Request.RouteValues["dataset"] as string ?? "";
        var request = DatasetRequest.FromQuery(code, context.Request.QueryString.Value);

        var fail = _options.Fail.Where(r => r.Selector.Matches(request))
            .OrderByDescending(r => r.Selector.Specificity).FirstOrDefault();
        if (fail is not null)
        {
            return WriteError(context, fail.Status, "FORCED_FAILURE",
                $"{Phrase(fail.Status)} (failure set for {fail.Selector})");
        }
        if (_upstream is not null)
            return FromUpstream(context, request);
        if (!_store.HasDataset(code))
            return WriteError(context, StatusCodes.Status404NotFound, "DATASET_NOT_FOUND", $"Unknown dataset: {code}");

        var form = request.Values(DatasetRequest.FormParameter).LastOrDefault();
        if (form is not null && form is not ("array" or "map"))
        {
            return WriteError(context, StatusCodes.Status400BadRequest, "BAD_FORM",
                $"form must be \"array\" or \"map\", not \"{form}\"");
        }
        var arrayForm = form is null ? _options.ArrayForm : form == "array";

        var entry = _store.Find(request);
        var periods = entry?.SelectPeriods(request) ?? [];
        if (_options.Malformed.Any(s => s.Matches(request)))
            return WriteMalformed(context, entry, periods, arrayForm);
        if (entry is null || periods.Count == 0)
        {
            var served = _store.Entries.Where(e => string.Equals(e.Code, code, StringComparison.OrdinalIgnoreCase))
                .Select(e => e.Query).ToArray();
            return WriteError(context, StatusCodes.Status404NotFound, "NO_DATA_FOR_SELECTION",
                $"No data of {code} for this selection", served);
        }
        return Write(context, StatusCodes.Status200OK, JsonType, Render(entry, periods, arrayForm));
    }

    private byte[] Render(DatasetEntry entry, List<int> periods, bool arrayForm) =>
        _rendered.GetOrAdd((entry, string.Join(",", periods), arrayForm), _ => JsonStatWriter.Write(entry, _store, arrayForm, periods));

    private async Task FromUpstream(HttpContext context, DatasetRequest request)
    {
        var answer = await _upstream!.GetAsync(request, context.RequestAborted);
        if (answer.Problem is not null)
        {
            LogUpstreamProblem(_log, answer.Problem);
            // The upstream's own error body goes through as it was; anything else becomes the service's error.
            if (answer.Body is { Length: > 0 } error && answer.Status is >= 400 and < 600)
                await Write(context, answer.Status, JsonType, error);
            else
                await WriteError(context, answer.Status, "UPSTREAM_FAILED", answer.Problem);
            return;
        }
        await Write(context, StatusCodes.Status200OK, JsonType, answer.Body!);
    }

    /// <summary>
    /// The lookup gives an empty phrase for a status without a standard name; 599 then reads
    /// "Status 599".
    /// </summary>
    private static string Phrase(int status) =>
        ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase : $"Status {status}";

    public Task Portal(HttpContext context)
    {
        // Links are absolute and use the address the service printed for its clients: a request's
        // Host header is the client's to choose, and would put any address on the page.
        var page = PortalPage.Render(_filesPrefix.Value, _file);
        return Write(context, StatusCodes.Status200OK, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(page));
    }

    public Task File(HttpContext context)
    {
        var name = context.Request.RouteValues["name"] as string ?? "";
        if (name != _file.Name || _options.MissingFile)
            return WriteError(context, StatusCodes.Status404NotFound, "FILE_NOT_FOUND", $"No file {name}");
        return Write(context, StatusCodes.Status200OK, "text/csv; charset=utf-8", _file.Bytes);
    }

    public static Task NotFound(HttpContext context) =>
        WriteError(context, StatusCodes.Status404NotFound, "NOT_FOUND", $"Nothing is served at {context.Request.Path}");

    private Task WriteMalformed(HttpContext context, DatasetEntry? entry, List<int> periods, bool arrayForm)
    {
        switch (_options.MalformedKind)
        {
            case MalformedKind.Html:
                return Write(context, StatusCodes.Status200OK, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(
                    "<!DOCTYPE html>\n<html><head><title>Maintenance</title></head>" +
                    "<body><h1>The data service is under maintenance</h1></body></html>\n"));
            case MalformedKind.Truncated:
                var whole = entry is null || periods.Count == 0
                    ? Encoding.UTF8.GetBytes("{\"version\":\"2.0\",\"class\":\"dataset\",\"value\":{\"0\":1.5,\"1\":2.5}}")
                    : Render(entry, periods, arrayForm);
                return Write(context, StatusCodes.Status200OK, JsonType, whole.AsMemory(0, whole.Length / 2));
            default:
                return Write(context, StatusCodes.Status200OK, JsonType, ShapeBody(entry));
        }
    }

    /// <summary>Well-formed JSON naming the right members with the wrong types.</summary>
    private byte[] ShapeBody(DatasetEntry? entry) => JsonSerializer.SerializeToUtf8Bytes<object>(new
    {
        version = "2.0",
        @class = "dataset",
        label = entry?.Label ?? "dataset",
        source = _store.Source,
        value = "not available",
        dimension = new { geo = new { category = new { index = string.Join(",", _store.Geo.Select(g => g.Key)) } } },
    });

    /// <summary>
    /// Two anonymous types are used because a null served would otherwise be written as a member.
    /// The cast to object gives the two branches a common type, and the serializer then goes by the
    /// runtime type.
    /// </summary>
    private static Task WriteError(HttpContext context, int status, string id, string label, string[]? served = null)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(served is null
            ? new { error = new { status, id, label } }
            : (object)new { error = new { status, id, label, served } }, Json);
        return Write(context, status, JsonType, body);
    }

    // A body goes out in slices: one write of the whole would copy it into the connection's buffer at
    // once, so that every download of a large data file in flight held a copy of its own.
    private const int Slice = 64 * 1024;

    private static async Task Write(HttpContext context, int status, string contentType, ReadOnlyMemory<byte> body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        for (var at = 0; at < body.Length; at += Slice)
            await context.Response.Body.WriteAsync(body.Slice(at, Math.Min(Slice, body.Length - at)), context.RequestAborted);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Upstream: {Problem}")]
    private static partial void LogUpstreamProblem(ILogger logger, string problem);
}
