/*
 * Checks the data service from argument parsing to a running host. The first tests call the parser
 * in process and compare the options it yields; the next pass ready-made options straight to the
 * host builder, which must refuse unusable ones itself. One test starts the real executable with a
 * broken file and reads its exit code and error stream. The last runs the host in process on a
 * free port, waits for the line it prints, sends requests to the addresses in that line and then
 * stops it.
 */
using System.Net;

namespace Kalvoren.DataService.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Defaults_bind_loopback_port_5080_and_play_no_fault()
    {
        // The argument list is empty and must still parse, so each value compared below is a
        // default.
        Assert.True(DataServiceCommandLine.TryParse([], out var options, out _));
        Assert.Equal("127.0.0.1", options.Host);
        Assert.Equal(5080, options.Port);
        Assert.Equal("/portal/files", options.PortalPath);
        Assert.Empty(options.Latency);
        Assert.Empty(options.Fail);
        Assert.Empty(options.Malformed);
        Assert.False(options.MissingFile);
        Assert.False(options.ArrayForm);
        Assert.Null(options.DataFile);
        Assert.True(options.LogRequests);
    }

    [Fact]
    public void Every_option_reaches_the_service_options()
    {
        // The parser's errors are joined into the assertion message, so a refusal here shows its
        // reason. Options given more than once, such as --latency, must add up in the order given
        // instead of replacing each other.
        Assert.True(DataServiceCommandLine.TryParse(
        [
            "--port", "0", "--host", "localhost",
            "--latency", "250", "--latency", "portal=3500", "--latency", "lfsa_egais?sex=F=40",
            "--fail", "sdg_11_50=503", "--fail", "earn_ses_hourly?indic_se=ERN_MN_PPS=500",
            "--malformed", "tps00001", "--malformed", "lfsa_eppgan?sex=M", "--malformed-kind", "truncated",
            "--missing-file", "--portal-path", "/files", "--data-file", "some.csv", "--data-file-name", "kalvoren-data.csv",
            "--statistics", "stats.json", "--array-form", "--quiet",
        ], out var o, out var errors), string.Join("; ", errors));

        Assert.Equal((0, "localhost"), (o.Port, o.Host));
        // Three forms of --latency are told apart: a bare number applies to everything, "portal="
        // to the portal, and anything else is a dataset selector. A selector may itself contain
        // "=", so the delay follows the last one: "lfsa_egais?sex=F=40" gives the selector
        // "lfsa_egais?sex=F" and 40 ms.
        Assert.Equal(
            [(LatencyTarget.Everything, null, 250.0), (LatencyTarget.Portal, null, 3500.0), (LatencyTarget.Dataset, "lfsa_egais?sex=F", 40.0)],
            o.Latency.Select(l => (l.Target, l.Selector?.Text, l.Delay.TotalMilliseconds)));
        // The comparison goes through ToString, so a fail rule has to print in the same
        // selector=status form in which it was given.
        Assert.Equal(["sdg_11_50=503", "earn_ses_hourly?indic_se=ERN_MN_PPS=500"], o.Fail.Select(f => f.ToString()));
        Assert.Equal(["tps00001", "lfsa_eppgan?sex=M"], o.Malformed.Select(m => m.Text));
        Assert.Equal(MalformedKind.Truncated, o.MalformedKind);
        Assert.True(o.MissingFile && o.ArrayForm && !o.LogRequests);
        Assert.Equal(("/files", "some.csv", "kalvoren-data.csv", "stats.json"), (o.PortalPath, o.DataFile, o.DataFileName, o.StatisticsFile));
    }

    [Theory]
    [InlineData("--fail", "sdg_11_50")]
    [InlineData("--fail", "sdg_11_50=200")]
    [InlineData("--fail", "sdg_11_50=abc")]
    [InlineData("--fail", "=503")]
    [InlineData("--latency", "soon")]
    [InlineData("--latency", "portal=-5")]
    [InlineData("--malformed-kind", "garbage")]
    [InlineData("--port", "eighty")]
    [InlineData("--unknown", "x")]
    public void Bad_values_are_refused_with_a_message(string option, string value)
    {
        // Each row must fail on its own, with no other argument present. For --fail that covers a
        // missing status, a success status (200), a status that is no number and an empty
        // selector.
        Assert.False(DataServiceCommandLine.TryParse([option, value], out _, out var errors));
        Assert.NotEmpty(errors);
    }

    /// <summary>
    /// Each row pairs one bad setting with the text the error must quote. The selectors parse
    /// without trouble and are only refused against the known datasets: "sdg_11_05" has two digits
    /// swapped and "tps0001" lacks a zero. "/system/files/list" is refused although it is a
    /// well-formed path; it lies under /system/files/, where the portal's files are served.
    /// </summary>
    public static TheoryData<DataServiceOptions, string> UnusableOptions => new()
    {
        { new DataServiceOptions { Fail = [new FailRule(DatasetSelector.Parse("sdg_11_05"), 503)] }, "sdg_11_05" },
        { new DataServiceOptions { Malformed = [DatasetSelector.Parse("tps0001")] }, "tps0001" },
        { new DataServiceOptions { Host = "example" }, "example" },
        { new DataServiceOptions { Port = 70000 }, "70000" },
        { new DataServiceOptions { PortalPath = "portal" }, "portal" },
        { new DataServiceOptions { PortalPath = "/system/files/list" }, "/system/files/list" },
        { new DataServiceOptions { DataFileName = "data.txt" }, "data.txt" },
        { new DataServiceOptions { DataFileName = "a.csv.csv" }, "a.csv.csv" },
        { new DataServiceOptions { DataFileName = "<b>.csv" }, "<b>.csv" },
    };

    [Theory]
    [MemberData(nameof(UnusableOptions))]
    public void Unusable_options_are_refused_when_building(DataServiceOptions options, string named)
    {
        // The exception must come from Build itself, before anything is started, so there is no
        // host to stop afterwards.
        var error = Assert.Throws<ArgumentException>(() => DataServiceHost.Build(options));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_data_file_that_does_not_exist_is_refused_when_building()
    {
        // A fresh GUID in the name ensures that no file left in the temp folder can match.
        var path = Path.Combine(Path.GetTempPath(), $"kalvoren-absent-{Guid.NewGuid():N}.csv");
        Assert.Throws<FileNotFoundException>(() => DataServiceHost.Build(new DataServiceOptions { DataFile = path }));
    }

    /// <summary>
    /// The columns are the option, the content to write and a fragment the error line must contain.
    /// The content "folder" is a marker: the test then creates a directory at the path instead of a
    /// file. The empty content gives an existing file of zero length.
    /// </summary>
    public static TheoryData<string, string, string> UnusableFiles => new()
    {
        { "--statistics", "[]", "statistics.json" },
        { "--statistics", "{\"geo\": 5}", "statistics.json" },
        { "--statistics", "{", "statistics.json" },
        { "--statistics", "", "statistics.json" },
        { "--statistics", "folder", "statistics.json" },
        { "--data-file", "folder", "data.csv' is a folder" },
    };

    // The executable itself: a file it cannot use is one error line naming it and exit code 2,
    // before anything listens; never a stack trace, never failed requests later.
    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task An_unusable_file_is_one_error_line_and_exit_2(string option, string content, string named)
    {
        var folder = Directory.CreateTempSubdirectory("kalvoren-ds-");
        try
        {
            // The name depends on the option because the expected fragments quote it.
            var path = Path.Combine(folder.FullName, option == "--statistics" ? "statistics.json" : "data.csv");
            if (content == "folder") Directory.CreateDirectory(path);
            else File.WriteAllText(path, content);
            // Uses the dotnet host named by DOTNET_HOST_PATH when that file exists, and otherwise
            // whatever "dotnet" resolves to on the search path.
            var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // ArgumentList quotes each entry separately, so a temp path with spaces stays one
            // argument. Port 0 lets the system choose a free port, so a port already in use cannot
            // be the cause of a failure.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kalvoren.DataService.dll"), "--port", "0", option, path }) info.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(info)!;
            // Both reads start before the wait. If the pipes were read only after exit, a child
            // that filled one of them would block on writing and never exit.
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            // After 30 seconds the wait throws, so a service that starts listening in spite of the
            // bad file fails the test instead of hanging it.
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30))) await process.WaitForExitAsync(wait.Token);
            var (errors, output) = (await stderr, await stdout);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The exit code is checked first, with both streams in the message, so a crash shows
            // its full output and not just a wrong line count.
            Assert.True(process.ExitCode == 2, $"exit {process.ExitCode}\n{output}\n{errors}");
            var line = Assert.Single(lines);
            Assert.StartsWith("error: ", line);
            Assert.Contains(named, line);
            Assert.Equal("", output);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Running_prints_one_line_of_application_options_that_reach_the_service()
    {
        var output = new LineWriter();
        using var stop = new CancellationTokenSource();
        // Not awaited here, because the task runs until the token is cancelled. The real port is
        // known only from the printed line, so the test waits for that line before it sends a
        // request.
        var run = DataServiceHost.RunAsync(new DataServiceOptions { Port = 0 }, output, stop.Token);
        var line = await output.FirstLine.WaitAsync(TimeSpan.FromSeconds(5));

        var words = line.Split(' ');
        // Names stand at even positions and values at odd ones, which makes words[1], words[3] and
        // words[5] the three addresses used below.
        Assert.Equal(["--api-url", "--portal-url", "--portal-files-url"], words.Where((_, i) => i % 2 == 0));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/kalvoren/wdds/rest/data/v2\.1/json/en/$", words[1]);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/portal/files$", words[3]);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/system/files/$", words[5]);

        using var client = new HttpClient();
        using var response = await client.GetAsync(words[1] + AppSide.Queries["population"]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var page = await client.GetStringAsync(words[3]);
        Assert.NotNull(AppSide.FindLink(page, words[5], "sample-datafile"));

        await stop.CancelAsync();
        // Awaiting the run surfaces any exception from the host and proves that cancelling ends
        // it. The lines are counted only afterwards, so output written during shutdown would count
        // too.
        await run.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Single(output.Lines);
    }

    /// <summary>
    /// Keeps what the host prints and makes the first line awaitable. Only WriteLineAsync(string)
    /// is watched: a line written through another overload would be kept but would not complete
    /// FirstLine.
    /// </summary>
    private sealed class LineWriter : StringWriter
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// host's own write call.
        /// </summary>
        private readonly TaskCompletionSource<string> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<string> FirstLine => _first.Task;

        public string[] Lines => ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public override Task WriteLineAsync(string? value)
        {
            // The text is stored before the signal, so whoever awaits FirstLine also finds it in
            // Lines. TrySetResult ignores later lines, where SetResult would throw.
            var done = base.WriteLineAsync(value);
            _first.TrySetResult(value ?? "");
            return done;
        }
    }
}
