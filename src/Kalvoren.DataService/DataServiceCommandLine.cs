/*
 * Reads the service's arguments in two passes over the same parsers. Validators attached in the
 * static constructor first try the tokens of the structured options and turn a FormatException
 * into a parse error. ToOptions later runs ParseLatency, ParseFail and DatasetSelector.Parse again
 * on the accepted text to build the options; it catches nothing, so it must be given a result
 * without errors. CreateRootCommand passes the options on to the caller's function, while TryParse
 * returns them with the error messages and starts nothing. Whether a named dataset exists is
 * checked later, in DataServiceHost.Build.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kalvoren.DataService;

/// <summary>The service's command line, turned into <see cref="DataServiceOptions"/>.</summary>
public static class DataServiceCommandLine
{
    private static readonly Option<int> PortOption = new("--port")
    {
        Description = "TCP port to listen on (0 picks a free one)",
        DefaultValueFactory = _ => DataServiceOptions.DefaultPort,
    };

    private static readonly Option<string> HostOption = new("--host")
    {
        Description = "IP address or localhost to bind; anything but loopback is reachable from other machines",
        DefaultValueFactory = _ => DataServiceOptions.DefaultHost,
    };

    /// <summary>
    /// The raw strings keep their command-line order, which DataServiceHost.DelayFor uses to decide
    /// between rules that are equally specific.
    /// </summary>
    private static readonly Option<string[]> LatencyOption = new("--latency")
    {
        Description = "Delay before answering: MS for every request, portal=MS for the portal page and its files, "
            + "DATASET=MS for a dataset (DATASET may carry parameters: lfsa_egais?sex=F=MS); repeatable",
        HelpName = "[TARGET=]MS",
    };

    private static readonly Option<string[]> FailOption = new("--fail")
    {
        Description = "Answer a dataset with an HTTP status (400 to 599), e.g. sdg_11_50=503; repeatable",
        HelpName = "DATASET=STATUS",
    };

    private static readonly Option<string[]> MalformedOption = new("--malformed")
    {
        Description = "Answer a dataset 200 with a body that is not a usable dataset; repeatable",
        HelpName = "DATASET",
    };

    private static readonly Option<string> MalformedKindOption = new("--malformed-kind")
    {
        Description = "What a malformed answer looks like: shape (wrong member types), truncated (cut JSON) or html",
        DefaultValueFactory = _ => "shape",
    };

    private static readonly Option<bool> MissingFileOption = new("--missing-file")
    {
        Description = "List the data file on the portal page but answer its link with 404",
    };

    private static readonly Option<string> PortalPathOption = new("--portal-path")
    {
        Description = "Path of the portal's file-list page",
        DefaultValueFactory = _ => DataServiceOptions.DefaultPortalPath,
    };

    private static readonly Option<string?> DataFileOption = new("--data-file")
    {
        Description = "Data file to publish on the portal (default: the built-in sample)",
        HelpName = "PATH",
    };

    private static readonly Option<string?> DataFileNameOption = new("--data-file-name")
    {
        Description = "Name to publish the data file under (default: the file's own name)",
        HelpName = "NAME",
    };

    private static readonly Option<string?> StatisticsOption = new("--statistics")
    {
        Description = "Statistics file to serve (default: the built-in service values)",
        HelpName = "PATH",
    };

    private static readonly Option<bool> ArrayFormOption = new("--array-form")
    {
        Description = "Write value and index as arrays (a request's form=map or form=array overrides)",
    };

    private static readonly Option<string?> UpstreamOption = new("--upstream")
    {
        Description = "Answer datasets from this real data service (its dataset base address): each answer is fetched once, "
            + "kept in the --upstream-cache folder and served from there afterwards, also without a connection",
        HelpName = "URL",
    };

    private static readonly Option<string> UpstreamCacheOption = new("--upstream-cache")
    {
        Description = "Folder of the answers kept from --upstream",
        DefaultValueFactory = _ => DataServiceOptions.DefaultUpstreamCache,
        HelpName = "DIR",
    };

    private static readonly Option<bool> QuietOption = new("--quiet")
    {
        Description = "Log no request lines",
    };

    /// <summary>
    /// Field initializers run before this body, so the options exist when the validators are
    /// attached. The options are static and shared by every command that CreateRootCommand builds;
    /// adding validators there instead would repeat each error once more per command created.
    /// </summary>
    static DataServiceCommandLine()
    {
        LatencyOption.Validators.Add(r => Check(r, t => ParseLatency(t)));
        FailOption.Validators.Add(r => Check(r, t => ParseFail(t)));
        MalformedOption.Validators.Add(r => Check(r, t => DatasetSelector.Parse(t)));
        // These words must equal the members of MalformedKind apart from case, because ToOptions
        // gives the text to Enum.Parse. A word added here without a matching member would pass the
        // parse and then throw.
        MalformedKindOption.AcceptOnlyFromAmong("shape", "truncated", "html");
        // Guards the new Uri call in ToOptions, which throws on text that is not absolute. The
        // scheme is tested apart: an ftp address is absolute and still refused.
        UpstreamOption.Validators.Add(r =>
        {
            foreach (var token in r.Tokens)
            {
                if (!Uri.TryCreate(token.Value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    r.AddError($"--upstream: '{token.Value}' is not an absolute http or https address");
            }
        });
    }

    /// <summary>The root command; <paramref name="run"/> receives the options once they parse.</summary>
    public static RootCommand CreateRootCommand(Func<DataServiceOptions, CancellationToken, Task<int>> run)
    {
        var root = new RootCommand("Stand-in of the statistics office's data service and web portal, for demonstrations, offline classrooms and tests.")
        {
            PortOption, HostOption, LatencyOption, FailOption, MalformedOption, MalformedKindOption, MissingFileOption,
            PortalPathOption, DataFileOption, DataFileNameOption, StatisticsOption, ArrayFormOption, UpstreamOption, UpstreamCacheOption, QuietOption,
        };
        // The conversion sits inside the action, so it runs on invocation and after validation;
        // for a result with errors System.CommandLine reports those instead of calling the action.
        root.SetAction((result, cancel) => run(ToOptions(result), cancel));
        return root;
    }

    /// <summary>Parses a command line; on failure <paramref name="errors"/> says why.</summary>
    public static bool TryParse(string[] args, out DataServiceOptions options, out IReadOnlyList<string> errors)
    {
        // The command needs an action, but this one is not run, since the result is only parsed
        // and not invoked.
        var result = CreateRootCommand((_, _) => Task.FromResult(0)).Parse(args);
        errors = result.Errors.Select(e => e.Message).ToList();
        // With errors present ToOptions could throw on the very text that was refused, so the
        // caller gets plain defaults, which are not meant to be served.
        options = errors.Count == 0 ? ToOptions(result) : new DataServiceOptions();
        return errors.Count == 0;
    }

    /// <summary>
    /// The fallbacks after ?? satisfy the nullable return of GetValue. LogRequests is the inverse
    /// of --quiet, so a command line without the switch logs requests, whereas a DataServiceOptions
    /// created directly does not.
    /// </summary>
    private static DataServiceOptions ToOptions(ParseResult result) => new()
    {
        Port = result.GetValue(PortOption),
        Host = result.GetValue(HostOption) ?? DataServiceOptions.DefaultHost,
        Latency = (result.GetValue(LatencyOption) ?? []).Select(ParseLatency).ToList(),
        Fail = (result.GetValue(FailOption) ?? []).Select(ParseFail).ToList(),
        Malformed = (result.GetValue(MalformedOption) ?? []).Select(DatasetSelector.Parse).ToList(),
        MalformedKind = Enum.Parse<MalformedKind>(result.GetValue(MalformedKindOption) ?? "shape", ignoreCase: true),
        MissingFile = result.GetValue(MissingFileOption),
        PortalPath = result.GetValue(PortalPathOption) ?? DataServiceOptions.DefaultPortalPath,
        DataFile = result.GetValue(DataFileOption),
        DataFileName = result.GetValue(DataFileNameOption),
        StatisticsFile = result.GetValue(StatisticsOption),
        ArrayForm = result.GetValue(ArrayFormOption),
        Upstream = result.GetValue(UpstreamOption) is { } upstream ? new Uri(upstream) : null,
        UpstreamCache = result.GetValue(UpstreamCacheOption) ?? DataServiceOptions.DefaultUpstreamCache,
        LogRequests = !result.GetValue(QuietOption),
    };

    /// <summary>
    /// Runs the parser for its exception alone and drops the result. Going on after a failure lets
    /// one run report several bad values of a repeated option, each prefixed with the option name
    /// as it was typed.
    /// </summary>
    private static void Check(OptionResult result, Action<string> parse)
    {
        foreach (var token in result.Tokens)
        {
            try
            {
                parse(token.Value);
            }
            catch (FormatException e)
            {
                result.AddError($"{result.IdentifierToken?.Value}: {e.Message}");
            }
        }
    }

    /// <summary>"MS", "portal=MS" or "DATASET=MS"; the value follows the last "=", as a dataset selector may hold "=".</summary>
    public static LatencyRule ParseLatency(string text)
    {
        // Traced for "lfsa_egais?sex=F=200": the last "=" leaves the target "lfsa_egais?sex=F" and
        // the value "200". Splitting at the first "=" would cut the selector apart. Without "=",
        // as in "250", the whole text is the delay.
        var split = text.LastIndexOf('=');
        // The number is parsed before the target, so "lfsa_egais?sex=F" without a delay fails on
        // "F" as the milliseconds.
        var delay = TimeSpan.FromMilliseconds(Milliseconds(split < 0 ? text : text[(split + 1)..], text));
        if (split < 0)
            return LatencyRule.Everything(delay);
        var target = text[..split];
        // "portal" is a reserved word here, in either case, and so cannot name a dataset. An empty
        // target, as in "=200", goes on to DatasetSelector.Parse, which throws.
        return target.Equals("portal", StringComparison.OrdinalIgnoreCase)
            ? LatencyRule.Portal(delay)
            : LatencyRule.ForDataset(DatasetSelector.Parse(target), delay);
    }

    /// <summary>"DATASET=STATUS", the status after the last "=".</summary>
    public static FailRule ParseFail(string text)
    {
        var split = text.LastIndexOf('=');
        // Covers both a missing "=" (-1) and an empty dataset before it (0).
        if (split <= 0)
            throw new FormatException($"'{text}' is not DATASET=STATUS");
        var status = text[(split + 1)..];
        // NumberStyles.None accepts digits alone, so "+503" or " 503" is refused, as is a number
        // too large for an int. For "sdg_11_50=503" the code is 503.
        if (!int.TryParse(status, NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code is < 400 or > 599)
            throw new FormatException($"'{status}' in '{text}' is not an HTTP status from 400 to 599");
        return new FailRule(DatasetSelector.Parse(text[..split]), code);
    }

    /// <summary>
    /// Digits only, so a sign, a space or a decimal point fails and the delay cannot be negative;
    /// values above 2147483647 fail as well. The second argument is the full option text, used just
    /// for the message.
    /// </summary>
    private static int Milliseconds(string value, string text) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            ? ms
            : throw new FormatException($"'{value}' in '{text}' is not a whole number of milliseconds");
}
