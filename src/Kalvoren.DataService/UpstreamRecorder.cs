using System.Security.Cryptography;
using System.Text;

namespace Kalvoren.DataService;

/// <summary>
/// Answers dataset requests from a real data service, each fetched once and then served from disk:
/// a classroom without internet is prepared beforehand, and every learner sees the same figures.
/// A request's file name is made from the request by hashing, so nothing in it can name a path.
/// </summary>
public sealed class UpstreamRecorder : IDisposable
{
    /// <summary>Largest answer kept: what the application accepts.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    private readonly Uri _upstream;
    private readonly string _directory;
    private readonly HttpClient _client;

    public UpstreamRecorder(Uri upstream, string directory, TimeSpan timeout)
    {
        if (!upstream.IsAbsoluteUri || upstream.Scheme is not ("http" or "https"))
            throw new ArgumentException($"upstream '{upstream}' is not an absolute http or https address");
        _upstream = upstream.AbsoluteUri.EndsWith('/') ? upstream : new Uri(upstream.AbsoluteUri + "/");
        _directory = Path.GetFullPath(directory);
        Directory.CreateDirectory(_directory);
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout };
    }

    /// <summary>The folder the answers are kept in.</summary>
    public string Folder => _directory;

    /// <summary>
    /// The request in one form whatever the order of its parameters and the case of their names:
    /// code, then name=value pairs sorted; the service's own <c>form</c> parameter left out.
    /// </summary>
    public static string Canonical(DatasetRequest request) =>
        request.Code.ToLowerInvariant() + "?" + string.Join("&", request.Parameters
            .Where(p => !p.Key.Equals(DatasetRequest.FormParameter, StringComparison.OrdinalIgnoreCase))
            .SelectMany(p => p.Value.Select(v => (Name: p.Key.ToLowerInvariant(), Value: v)))
            .OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal)
            .Select(p => Uri.EscapeDataString(p.Name) + "=" + Uri.EscapeDataString(p.Value)));

    /// <summary>The file of a request: a readable prefix of letters, digits and '_' from the code, and the hash of the whole request.</summary>
    public string FileOf(DatasetRequest request)
    {
        var canonical = Canonical(request);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))[..32];
        var prefix = new string(request.Code.ToLowerInvariant().Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').Take(40).ToArray());
        return Path.Combine(_directory, (prefix.Length > 0 ? prefix + "-" : "") + hash + ".json");
    }

    /// <summary>The recorded answer, or the upstream's (recorded when it is a 200 JSON body), or the failure.</summary>
    public async Task<UpstreamAnswer> GetAsync(DatasetRequest request, CancellationToken cancel)
    {
        var file = FileOf(request);
        if (File.Exists(file))
            return new UpstreamAnswer(200, await File.ReadAllBytesAsync(file, cancel), true, null);

        var query = string.Join("&", request.Parameters
            .Where(p => !p.Key.Equals(DatasetRequest.FormParameter, StringComparison.OrdinalIgnoreCase))
            .SelectMany(p => p.Value.Select(v => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(v))));
        var address = new Uri(_upstream, Uri.EscapeDataString(request.Code) + (query.Length > 0 ? "?" + query : ""));
        byte[] body;
        int status;
        try
        {
            using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel);
            status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
                return new UpstreamAnswer(502, null, false, $"{address} answered more than {MaxBodyBytes} bytes");
            body = await ReadCapped(response.Content, cancel);
            if (status is >= 300 and < 400)
                return new UpstreamAnswer(502, null, false, $"{address} answered a redirect ({status}) to {response.Headers.Location}");
            if (status != 200)
                return new UpstreamAnswer(status, IsJsonObject(body) ? body : null, false, $"{address} answered {status}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
        {
            return new UpstreamAnswer(502, null, false, $"{address}: {e.Message}");
        }
        if (!IsJsonObject(body))
            return new UpstreamAnswer(502, null, false, $"{address} answered 200 with a body that is no JSON object; it is not recorded");
        // Written whole or not at all: a second request meanwhile never reads half a file.
        var temporary = file + "." + Guid.NewGuid().ToString("N") + ".part";
        await File.WriteAllBytesAsync(temporary, body, cancel);
        File.Move(temporary, file, overwrite: true);
        return new UpstreamAnswer(200, body, false, null);
    }

    private static async Task<byte[]> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
                throw new InvalidDataException($"the answer is longer than {MaxBodyBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static bool IsJsonObject(byte[] body)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>What the upstream gave: a status, a body to pass on (null: none), whether it came from disk, and what went wrong.</summary>
public sealed record UpstreamAnswer(int Status, byte[]? Body, bool FromDisk, string? Problem);
