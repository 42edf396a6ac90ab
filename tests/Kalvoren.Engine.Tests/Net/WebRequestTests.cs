/*
 * Exercises WebRequest against small servers on the local machine, and its decoding and error
 * texts by direct calls. A request runs while frames are stepped by hand through the headless
 * host, so the tests alternate short sleeps with host.Step until IsDone is set. A request ends in
 * one of three ways: success with Error null, an HTTP error that keeps its code and body, or a
 * network error with an empty body. The default timeout is static, and so the class belongs to the
 * "static" collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Net;

[Collection("static")]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test steps its own host and
    /// disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Steps (in real time) until the request is done; fails after 10 s.</summary>
    private void StepUntilDone(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // Turns a request that never completes into a failure with a message instead of a
            // hanging test run. Timeouts used with this helper have to stay well below 10 s.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{request} did not complete");
            // The transfer needs real time and the stepped frames take hardly any, so without the
            // pause the loop would only spin.
            Thread.Sleep(2);
            host.Step();
        }
    }

    private static Task Reply(HttpListenerContext context, int status, string contentType, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // The length counts bytes, not characters ("Ö" takes two in UTF-8), and has to be set
        // before the first write, which sends the headers.
        context.Response.ContentLength64 = body.Length;
        return context.Response.OutputStream.WriteAsync(body).AsTask();
    }

    [Fact]
    public void A_successful_get_delivers_the_body_on_the_main_thread_in_the_task_phase()
    {
        using var server = new LoopbackServer(c => Reply(c, 200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes("{\"geo\":\"Österreich\"}")));
        // A task runs on a component, so an empty one is created to carry it.
        var runner = new SceneNode("runner").AddComponent<Passive>();
        WebRequest? seen = null;
        int? resumedOnThread = null;
        // The code after the yield runs once the request is done. It records the thread it resumed
        // on, which shows whether the result came back on the thread that steps the frames.
        IEnumerator Fetch()
        {
            var request = WebRequest.Get(server.Url("data?x=1"));
            yield return request;
            seen = request;
            resumedOnThread = Environment.CurrentManagedThreadId;
        }
        var task = runner.StartTask(Fetch());
        var clock = Stopwatch.StartNew();
        // Running out of time just leaves the loop; seen is then still null and the first
        // assertion reports it.
        while (!task.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(2);
            host.Step();
        }

        Assert.NotNull(seen);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOnThread);
        Assert.True(seen.IsDone);
        Assert.False(seen.IsNetworkError || seen.IsHttpError);
        Assert.Null(seen.Error);
        Assert.Equal(200, seen.ResponseCode);
        Assert.Equal("{\"geo\":\"Österreich\"}", seen.Text);
        Assert.Equal(server.Url("data?x=1"), seen.Url);
        Assert.Equal(10f, seen.TimeoutSeconds);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void An_http_error_keeps_its_code_and_body(int status, string reason)
    {
        // The server did answer, so this is not a network error: the body stays readable, and the
        // error text is built from the status and its reason phrase.
        using var server = new LoopbackServer(c => Reply(c, status, "text/plain", Encoding.UTF8.GetBytes("no such dataset")));
        var request = WebRequest.Get(server.Url("missing"));
        StepUntilDone(request);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal($"HTTP {status} {reason}", request.Error);
        Assert.Equal("no such dataset", request.Text);
    }

    /// <summary>
    /// The quoted charset matters because the header class returns it with its quotes, which would
    /// not name an encoding. In the last row the three leading bytes mark UTF-8 and outrank the
    /// declared charset; they must not show up in the text. Encoding.GetEncoding(1252) works on
    /// .NET only after the code pages provider has been registered, so that must happen before this
    /// property is read.
    /// </summary>
    public static TheoryData<string, byte[], string> Bodies => new()
    {
        { "text/plain; charset=iso-8859-1", Encoding.Latin1.GetBytes("Français"), "Français" },
        { "text/plain; charset=\"windows-1252\"", Encoding.GetEncoding(1252).GetBytes("€ Español"), "€ Español" },
        { "text/csv", Encoding.UTF8.GetBytes("l|x;Deutsch;ÄÖÜ"), "l|x;Deutsch;ÄÖÜ" }, // no charset: UTF-8
        { "text/csv; charset=no-such-charset", Encoding.UTF8.GetBytes("ß"), "ß" },
        { "text/csv; charset=iso-8859-1", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("é")], "é" }, // the BOM wins
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_body_is_decoded_by_its_charset(string contentType, byte[] body, string expected) =>
        Assert.Equal(expected, WebRequest.Decode(body, MediaTypeHeaderValue.Parse(contentType)));

    [Fact]
    public void A_refused_connection_is_a_network_error_that_says_so()
    {
        // Nothing listens on this port, so the system refuses the connection. As no response
        // arrives, the response code stays 0.
        var port = LoopbackServer.FreePort();
        var request = WebRequest.Get($"http://127.0.0.1:{port}/data");
        StepUntilDone(request);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal($"connection refused by 127.0.0.1:{port}", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_without_holding_up_a_frame()
    {
        using var server = new SilentServer();
        var request = WebRequest.Get(server.Url("slow"), 1f);
        // A single step must return while the server stays silent. If it waited for the answer,
        // the request would already have timed out at the next line.
        host.Step();
        Assert.False(request.IsDone); // the step went on while the request waits
        StepUntilDone(request);
        Assert.True(request.IsNetworkError);
        Assert.Equal("request timed out after 1 s", request.Error);
    }

    [Fact]
    public void The_default_timeout_comes_from_the_setting()
    {
        WebRequest.DefaultTimeoutSeconds = 2.5f;
        // This address is rejected at once, so the timeout can be read without starting a
        // transfer.
        Assert.Equal(2.5f, WebRequest.Get("ftp://x").TimeoutSeconds);
        // NaN counts as "not given" and falls back to the default.
        Assert.Equal(2.5f, WebRequest.Get("ftp://x", float.NaN).TimeoutSeconds);
        Assert.Equal(3f, WebRequest.Get("ftp://x", 3f).TimeoutSeconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultTimeoutSeconds = 0);
        // The setting is static, so the reset both proves that it returns to 10 and keeps the
        // changed value from reaching later tests.
        StaticState.ResetAll();
        Assert.Equal(10f, WebRequest.DefaultTimeoutSeconds);
    }

    [Theory]
    [InlineData(true, WebRequest.MaxBodyBytes + 1)]  // streamed, no length announced
    [InlineData(false, WebRequest.MaxBodyBytes + 1)] // refused on the announced length
    public void A_body_over_8_MiB_is_a_network_error(bool chunked, int size)
    {
        // One byte over the limit is enough to fail, whether the length is known from the headers
        // or only found by counting. The part already received is dropped, so Text is empty.
        using var server = new LoopbackServer(c => Stream(c, chunked, size));
        var request = WebRequest.Get(server.Url("big"));
        StepUntilDone(request);
        Assert.True(request.IsNetworkError);
        Assert.Equal("response body exceeds 8 MiB", request.Error);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// The limit itself is still allowed. The body is plain ASCII, one byte for each character, so
    /// the text length equals the byte count.
    /// </summary>
    [Fact]
    public void A_body_of_exactly_8_MiB_is_accepted()
    {
        using var server = new LoopbackServer(c => Stream(c, chunked: true, WebRequest.MaxBodyBytes));
        var request = WebRequest.Get(server.Url("big"));
        StepUntilDone(request);
        Assert.Null(request.Error);
        Assert.Equal(WebRequest.MaxBodyBytes, request.Text.Length);
    }

    private static async Task Stream(HttpListenerContext context, bool chunked, int size)
    {
        context.Response.ContentType = "text/plain";
        // A chunked response carries no length, so the client has to count what arrives; otherwise
        // the length is announced before the body.
        if (chunked) context.Response.SendChunked = true;
        else context.Response.ContentLength64 = size;
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'a');
        // The last block is cut to what is left: 8 MiB + 1 is 128 full blocks and one more byte.
        // Writing a full block there would exceed the announced length.
        for (var sent = 0; sent < size; sent += block.Length)
            await context.Response.OutputStream.WriteAsync(block.AsMemory(0, Math.Min(block.Length, size - sent)));
    }

    /// <summary>
    /// Being absolute is not enough as a test: on Unix .NET reads a path with a leading slash as an
    /// absolute file address, so the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file.csv")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/kalvoren/wdds/rest/data")]
    [InlineData("data/languages.csv")]
    [InlineData("http:/missing-slash")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_http_address_fails_at_once(string? url)
    {
        var request = WebRequest.Get(url);
        // No frame has been stepped yet, so the request must already be finished when Get returns.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal($"unsupported address '{url}': only absolute http and https addresses are allowed", request.Error);
    }

    [Fact]
    public void Abort_ends_a_pending_request_at_once_and_for_good()
    {
        using var server = new SilentServer();
        var request = WebRequest.Get(server.Url("slow"), 1f);
        host.Step();
        // The request ends inside this call, with no further step needed.
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal("request aborted", request.Error);
        // The transfer's own ending (cancelled) is not delivered over it.
        Thread.Sleep(100);
        // Gives a late result several frames in which it could arrive and overwrite the error.
        host.Step(3);
        Assert.Equal("request aborted", request.Error);
        // Aborting a finished request must be harmless, so that callers need not check first.
        request.Abort();
    }

    /// <summary>
    /// The cause may sit in the HttpRequestError or in an inner SocketException, and both forms of
    /// an unknown host must read the same. The port 443 is not in the address but comes from the
    /// https scheme. An unexpected kind of exception still gives a message, with its own text
    /// added.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        { new HttpRequestException(HttpRequestError.NameResolutionError, "no such host", new SocketException((int)SocketError.HostNotFound)), "cannot resolve host 'localhost'" },
        { new HttpRequestException("fail", new SocketException((int)SocketError.TryAgain)), "cannot resolve host 'localhost'" },
        { new HttpRequestException("fail", new SocketException((int)SocketError.NetworkUnreachable)), "localhost:443 is unreachable" },
        { new HttpRequestException(HttpRequestError.ResponseEnded, "ended"), "localhost:443 closed the connection before the response was complete" },
        { new HttpRequestException(HttpRequestError.SecureConnectionError, "tls", new IOException("bad certificate")), "secure connection to localhost:443 failed: bad certificate" },
        { new IOException("reset", new SocketException((int)SocketError.ConnectionReset)), "connection reset by localhost:443" },
        { new InvalidOperationException("odd"), "network error: odd" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_named(Exception failure, string expected) =>
        Assert.Equal(expected, WebRequest.DescribeFailure(failure, new Uri("https://localhost/rest")));

    private sealed class Passive : Component { }
}
