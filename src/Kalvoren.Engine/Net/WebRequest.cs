using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Kalvoren.Engine;

/// <summary>
/// One HTTP GET that a resumable task can wait on (<c>yield return request</c>). It runs off the
/// main thread and completes on it, in phase 5 of a step; neither sending nor waiting ever blocks
/// a frame, and no failure is thrown at the caller: every outcome is read from the flags.
/// <list type="bullet">
/// <item>network error (<see cref="IsNetworkError"/>): no usable response — refused, unresolvable
/// host, timed out, body over <see cref="MaxBodyBytes"/>, aborted, or an address that is not an
/// absolute http or https one (that completes at once); <see cref="Error"/> says which;</item>
/// <item>HTTP error (<see cref="IsHttpError"/>): a response with status 400 or above; its body is
/// still in <see cref="Text"/>.</item>
/// </list>
/// </summary>
public sealed class WebRequest : IWait
{
    /// <summary>Largest response body accepted: 8 MiB.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    private const float BuiltInTimeoutSeconds = 10f;
    private static float defaultTimeoutSeconds = BuiltInTimeoutSeconds;

    private readonly object gate = new();
    private readonly World? world;
    private CancellationTokenSource? abort;
    private volatile bool isDone;

    static WebRequest()
    {
        // Lets bodies in legacy code pages (windows-1252 ...) decode as their charset says.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        StaticState.Register(() => defaultTimeoutSeconds = BuiltInTimeoutSeconds);
    }

    private WebRequest(string url, float timeoutSeconds)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        world = World.Current;
    }

    /// <summary>Timeout of requests that name none, seconds (10 unless the host's settings say
    /// otherwise). It covers connecting, the response and reading the whole body.</summary>
    public static float DefaultTimeoutSeconds
    {
        get => defaultTimeoutSeconds;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A timeout is a positive number of seconds.");
            defaultTimeoutSeconds = value;
        }
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }
    /// <summary>Seconds the whole request may take.</summary>
    public float TimeoutSeconds { get; }

    public bool IsDone => isDone;
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    /// <summary>HTTP status of the response; 0 when there was none.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }
    /// <summary>The response body decoded as text (UTF-8 unless the response names its charset);
    /// empty until done and after a network error.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Starts a GET of <paramref name="url"/> with <see cref="DefaultTimeoutSeconds"/>.</summary>
    public static WebRequest Get(string? url) => Get(url, defaultTimeoutSeconds);

    /// <summary>Starts a GET of <paramref name="url"/> that may take at most
    /// <paramref name="timeoutSeconds"/> (a value that is not a positive number means the default).</summary>
    public static WebRequest Get(string? url, float timeoutSeconds)
    {
        var timeout = float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : defaultTimeoutSeconds;
        var request = new WebRequest(url ?? "", timeout);
        request.Start();
        return request;
    }

    /// <summary>Gives up on the request: it is done at once with the network error "request aborted".</summary>
    public void Abort()
    {
        if (!Complete(Outcome.Network(AbortedError))) return;
        lock (gate)
        {
            // Under the lock the transfer cannot dispose it in between.
            abort?.Cancel();
        }
    }

    public override string ToString() =>
        !IsDone ? $"GET {Url} (pending)" : Error == null ? $"GET {Url} ({ResponseCode})" : $"GET {Url} ({Error})";

    private void Start()
    {
        if (!TryParseAddress(Url, out var uri))
        {
            Complete(Outcome.Network($"unsupported address '{Url}': only absolute http and https addresses are allowed"));
            return;
        }
        var cts = new CancellationTokenSource();
        lock (gate) abort = cts;
        // Even setting up a connection can take a moment (proxy lookup): none of it on the main thread.
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await Fetch(uri, TimeoutSeconds, cts.Token).ConfigureAwait(false); }
            catch (Exception ex) { outcome = Outcome.Network($"network error: {ex.Message}"); } // never lose a request
            lock (gate) abort = null;
            var aborted = cts.IsCancellationRequested;
            cts.Dispose();
            if (!aborted) Deliver(outcome); // an aborted request completed when it was aborted
        });
    }

    internal static bool TryParseAddress(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    private void Deliver(Outcome outcome)
    {
        if (world != null) world.Post(() => Complete(outcome));
        else Complete(outcome);
    }

    private bool Complete(Outcome outcome)
    {
        lock (gate)
        {
            if (isDone) return false;
            ResponseCode = outcome.Code;
            IsNetworkError = outcome.Kind == OutcomeKind.Network;
            IsHttpError = outcome.Kind == OutcomeKind.Http;
            Error = outcome.Error;
            Text = outcome.Text;
            isDone = true;
            return true;
        }
    }

    // ---- the transfer, off the main thread ----

    private enum OutcomeKind { Ok, Http, Network }

    private readonly record struct Outcome(OutcomeKind Kind, int Code, string? Error, string Text)
    {
        public static Outcome Network(string error) => new(OutcomeKind.Network, 0, error, "");
    }

    private static async Task<Outcome> Fetch(Uri uri, float timeoutSeconds, CancellationToken aborted)
    {
        // Timers run up to about 24 days; a day is more than any request needs.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, 86400f)));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, aborted);
        var token = linked.Token;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > MaxBodyBytes) return Outcome.Network(OversizeError);
            var body = await ReadCapped(response.Content, token).ConfigureAwait(false);
            if (body == null) return Outcome.Network(OversizeError);
            var text = Decode(body, response.Content.Headers.ContentType);
            return code >= 400
                ? new Outcome(OutcomeKind.Http, code, HttpErrorText(code, response.ReasonPhrase), text)
                : new Outcome(OutcomeKind.Ok, code, null, text);
        }
        catch (Exception) when (timeout.IsCancellationRequested && !aborted.IsCancellationRequested)
        {
            return Outcome.Network(TimeoutError(timeoutSeconds));
        }
        catch (Exception ex)
        {
            return Outcome.Network(aborted.IsCancellationRequested ? AbortedError : DescribeFailure(ex, uri));
        }
    }

    private const string OversizeError = "response body exceeds 8 MiB";
    private const string AbortedError = "request aborted";

    internal static string TimeoutError(float seconds) =>
        $"request timed out after {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s";

    private static string HttpErrorText(int code, string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason)) reason = ReasonPhrase(code);
        return string.IsNullOrEmpty(reason) ? $"HTTP {code}" : $"HTTP {code} {reason}";
    }

    private static string ReasonPhrase(int code) =>
        Enum.IsDefined(typeof(HttpStatusCode), code) ? SplitWords(((HttpStatusCode)code).ToString()) : "";

    private static string SplitWords(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>The whole body, or null when it is longer than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var expected = content.Headers.ContentLength ?? 0;
        using var buffer = new MemoryStream((int)Math.Clamp(expected, 0, MaxBodyBytes));
        var chunk = new byte[64 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>A byte-order mark decides first, then the charset the response names, else UTF-8.</summary>
    internal static string Decode(byte[] body, MediaTypeHeaderValue? contentType)
    {
        ReadOnlySpan<byte> bytes = body;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        var encoding = Encoding.UTF8;
        var charset = contentType?.CharSet?.Trim().Trim('"', '\'');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { } // unknown charset: UTF-8 is the best guess
        }
        return encoding.GetString(bytes);
    }

    /// <summary>The error text for a failed transfer, naming what happened.</summary>
    internal static string DescribeFailure(Exception ex, Uri uri)
    {
        var endpoint = $"{uri.Host}:{uri.Port}";
        var socket = Find<SocketException>(ex);
        if (socket != null)
        {
            switch (socket.SocketErrorCode)
            {
                case SocketError.ConnectionRefused: return $"connection refused by {endpoint}";
                case SocketError.HostNotFound:
                case SocketError.NoData:
                case SocketError.TryAgain: return $"cannot resolve host '{uri.Host}'";
                case SocketError.TimedOut: return $"connecting to {endpoint} timed out";
                case SocketError.NetworkUnreachable:
                case SocketError.HostUnreachable: return $"{endpoint} is unreachable";
                case SocketError.ConnectionReset:
                case SocketError.ConnectionAborted: return $"connection reset by {endpoint}";
            }
        }
        if (ex is HttpRequestException http)
        {
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return $"cannot resolve host '{uri.Host}'";
                case HttpRequestError.SecureConnectionError: return $"secure connection to {endpoint} failed: {Innermost(ex).Message}";
                case HttpRequestError.ResponseEnded: return $"{endpoint} closed the connection before the response was complete";
                case HttpRequestError.InvalidResponse: return $"invalid response from {endpoint}";
                case HttpRequestError.ConnectionError: return $"cannot connect to {endpoint}: {Innermost(ex).Message}";
            }
        }
        if (Find<IOException>(ex) is { } io) return $"connection to {endpoint} failed while reading the response: {Innermost(io).Message}";
        return $"network error: {Innermost(ex).Message}";
    }

    private static T? Find<T>(Exception? ex) where T : Exception
    {
        for (; ex != null; ex = ex.InnerException)
            if (ex is T found) return found;
        return null;
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException != null) ex = ex.InnerException;
        return ex;
    }
}

/// <summary>The one HTTP client of the process, made on first use and dropped on a static reset.</summary>
internal static class HttpTransport
{
    private static readonly object gate = new();
    private static HttpClient? client;

    static HttpTransport() => StaticState.Register(Reset);

    public static HttpClient Client
    {
        get
        {
            lock (gate) return client ??= Create();
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // DNS changes reach long runs.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxAutomaticRedirections = 10,
        };
        // Each request carries its own timeout.
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Kalvoren/1.0");
        return http;
    }

    private static void Reset()
    {
        HttpClient? old;
        lock (gate)
        {
            old = client;
            client = null;
        }
        old?.Dispose();
    }
}
