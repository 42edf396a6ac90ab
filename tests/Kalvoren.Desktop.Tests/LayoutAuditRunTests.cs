using System.Text.Json;
using Kalvoren.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The layout audit as an operator runs it: the executable walks the whole path headless for every
/// persona and language at both window sizes, with the fonts the window draws with, once at each
/// text size (the three runs side by side). Every view of the path is reached and judged, and no
/// rule is broken more often than layout-audit-baseline.json beside this file allows for that size
/// (the figures of the last accepted run; zero is the goal, and a change that adds a violation
/// fails here).
/// </summary>
public sealed class LayoutAuditRunTests(ITestOutputHelper output)
{
    private const int Personas = 3;
    private const int Languages = 4;
    private const int WindowSizes = 2;
    private const int ViewsOfThePath = 14;

    private static readonly string[] TextSizes = ["normal", "large", "largest"];

    [Fact]
    public async Task Every_view_of_every_persona_in_every_language_at_every_text_size_is_judged_and_no_rule_is_broken_more_than_before()
    {
        var baseline = Baseline();
        var outcomes = await Task.WhenAll(TextSizes.Select(size => Task.Run(() => Audit(size, baseline[size]))));
        var failures = outcomes.Where(f => f != null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>Runs the audit at <paramref name="size"/>; what is wrong with its report, or none.</summary>
    private string? Audit(string size, Dictionary<string, int> allowed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kalvoren-audit-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "report.json");
        try
        {
            // Three at once on a busy machine: far longer than one run takes alone.
            var run = DesktopApp.Run(DesktopApp.StartInfo(null, DesktopApp.Dll, "--audit-layout", path, "--text-size", size), TimeSpan.FromMinutes(25));
            lock (output) output.WriteLine($"--- text size {size}\n{run.Stdout}");
            if (!File.Exists(path)) return $"{size}: no report written\n{run}";
            using var report = JsonDocument.Parse(File.ReadAllText(path));
            var root = report.RootElement;
            var problems = new List<string>();
            if (root.GetProperty("textSize").GetString() != size) problems.Add("the report names text size " + root.GetProperty("textSize"));
            if (root.GetProperty("incomplete").GetArrayLength() != 0) problems.Add("runs incomplete");
            var states = root.GetProperty("checked").GetProperty("states").GetInt32();
            if (states != Personas * Languages * WindowSizes * ViewsOfThePath) problems.Add($"{states} states judged");
            if (root.GetProperty("checked").GetProperty("labels").GetInt32() <= states) problems.Add("hardly any label was checked");
            if (root.GetProperty("checked").GetProperty("targets").GetInt32() <= states) problems.Add("hardly any target was checked");

            var found = root.GetProperty("violations").EnumerateArray()
                .GroupBy(v => v.GetProperty("rule").GetString()!)
                .ToDictionary(g => g.Key, g => g.Count());
            var worse = found.Where(f => f.Value > allowed.GetValueOrDefault(f.Key)).Select(f => $"{f.Key}: {f.Value} (allowed {allowed.GetValueOrDefault(f.Key)})").ToList();
            if (worse.Count > 0) problems.Add("more violations than the baseline allows: " + string.Join(", ", worse));
            if (run.ExitCode != (found.Count == 0 ? 0 : 1)) problems.Add("exit code " + run.ExitCode);
            return problems.Count == 0 ? null : $"{size}: {string.Join("; ", problems)}\n{run.Stdout}";
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The allowed count of each rule's violations, by text size.</summary>
    private static Dictionary<string, Dictionary<string, int>> Baseline()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "layout-audit-baseline.json");
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.EnumerateObject().ToDictionary(
            size => size.Name,
            size => size.Value.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32()));
    }
}
