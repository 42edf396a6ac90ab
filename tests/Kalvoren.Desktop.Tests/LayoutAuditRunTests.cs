using System.Text.Json;
using Kalvoren.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The layout audit as an operator runs it: the executable walks the whole path headless for every
/// persona and language at both window sizes, with the fonts the window draws with. Every view of the
/// path is reached and judged, and no rule is broken more often than layout-audit-baseline.json
/// beside this file allows (the figures of the last accepted run; zero is the goal, and a change
/// that adds a violation fails here).
/// </summary>
public sealed class LayoutAuditRunTests(ITestOutputHelper output)
{
    private const int Personas = 3;
    private const int Languages = 4;
    private const int WindowSizes = 2;
    private const int ViewsOfThePath = 14;

    [Fact]
    public void Every_view_of_every_persona_in_every_language_is_judged_and_no_rule_is_broken_more_than_before()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kalvoren-audit-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "report.json");
        try
        {
            var run = DesktopApp.Run(DesktopApp.StartInfo(null, DesktopApp.Dll, "--audit-layout", path), TimeSpan.FromMinutes(8));
            output.WriteLine(run.Stdout);
            Assert.True(File.Exists(path), "no report written\n" + run);
            using var report = JsonDocument.Parse(File.ReadAllText(path));
            var root = report.RootElement;
            Assert.True(root.GetProperty("incomplete").GetArrayLength() == 0, run.Stdout);
            var states = root.GetProperty("checked").GetProperty("states").GetInt32();
            Assert.Equal(Personas * Languages * WindowSizes * ViewsOfThePath, states);
            Assert.True(root.GetProperty("checked").GetProperty("labels").GetInt32() > states, "hardly any label was checked");
            Assert.True(root.GetProperty("checked").GetProperty("targets").GetInt32() > states, "hardly any target was checked");

            var found = root.GetProperty("violations").EnumerateArray()
                .GroupBy(v => v.GetProperty("rule").GetString()!)
                .ToDictionary(g => g.Key, g => g.Count());
            var allowed = Baseline();
            var worse = found.Where(f => f.Value > allowed.GetValueOrDefault(f.Key)).Select(f => $"{f.Key}: {f.Value} (allowed {allowed.GetValueOrDefault(f.Key)})").ToList();
            Assert.True(worse.Count == 0, "more violations than the baseline allows: " + string.Join(", ", worse) + "\n" + run.Stdout);
            Assert.Equal(found.Count == 0 ? 0 : 1, run.ExitCode);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static Dictionary<string, int> Baseline()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "layout-audit-baseline.json");
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }
}
