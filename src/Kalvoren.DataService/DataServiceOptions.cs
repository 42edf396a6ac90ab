namespace Kalvoren.DataService;

/// <summary>What a running service looks like: where it listens, what it serves and which faults it plays.</summary>
public sealed record DataServiceOptions
{
    public const int DefaultPort = 5080;
    public const string DefaultHost = "127.0.0.1";
    public const string DefaultPortalPath = "/portal/files";

    /// <summary>Host name or IP address to bind; loopback unless the operator asks otherwise.</summary>
    public string Host { get; init; } = DefaultHost;

    /// <summary>TCP port; 0 picks a free one (tests).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Delays added before answering; the most specific matching rule wins.</summary>
    public IReadOnlyList<LatencyRule> Latency { get; init; } = [];

    /// <summary>Datasets that answer with a forced HTTP status instead of data.</summary>
    public IReadOnlyList<FailRule> Fail { get; init; } = [];

    /// <summary>Datasets that answer 200 with a body that is not a usable dataset.</summary>
    public IReadOnlyList<DatasetSelector> Malformed { get; init; } = [];

    public MalformedKind MalformedKind { get; init; } = MalformedKind.Shape;

    /// <summary>The portal page still lists the data file, but its link answers 404.</summary>
    public bool MissingFile { get; init; }

    public string PortalPath { get; init; } = DefaultPortalPath;

    /// <summary>Data file published on the portal; null publishes the built-in sample.</summary>
    public string? DataFile { get; init; }

    /// <summary>Name under which the data file is published; null takes the file's own name.</summary>
    public string? DataFileName { get; init; }

    /// <summary>Statistics to serve; null serves the built-in service values.</summary>
    public string? StatisticsFile { get; init; }

    /// <summary>Answer datasets with <c>value</c> and <c>index</c> as arrays unless a request asks otherwise.</summary>
    public bool ArrayForm { get; init; }

    /// <summary>A real data service (its dataset base address) to answer from: each answer fetched once, then served from <see cref="UpstreamCache"/>.</summary>
    public Uri? Upstream { get; init; }

    /// <summary>Folder of the recorded answers.</summary>
    public string UpstreamCache { get; init; } = DefaultUpstreamCache;

    public const string DefaultUpstreamCache = "upstream-answers";

    /// <summary>Write one log line per request to standard error.</summary>
    public bool LogRequests { get; init; }
}

public sealed record FailRule(DatasetSelector Selector, int Status)
{
    public override string ToString() => $"{Selector}={Status}";
}

/// <summary>A delay for every request (no target), for the portal page and its files, or for matching datasets.</summary>
public sealed record LatencyRule(LatencyTarget Target, DatasetSelector? Selector, TimeSpan Delay)
{
    public static LatencyRule Everything(TimeSpan delay) => new(LatencyTarget.Everything, null, delay);
    public static LatencyRule Portal(TimeSpan delay) => new(LatencyTarget.Portal, null, delay);
    public static LatencyRule ForDataset(DatasetSelector selector, TimeSpan delay) => new(LatencyTarget.Dataset, selector, delay);
}

public enum LatencyTarget { Everything, Portal, Dataset }

public enum MalformedKind
{
    /// <summary>Valid JSON with the dataset's members, but of the wrong types (value a text, index a text).</summary>
    Shape,
    /// <summary>The dataset's JSON cut off halfway.</summary>
    Truncated,
    /// <summary>An HTML page, as a captive portal or a proxy would send.</summary>
    Html,
}
