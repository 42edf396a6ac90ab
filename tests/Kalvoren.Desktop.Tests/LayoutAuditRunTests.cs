using System.Text.Json;
using Kalvoren.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The layout audit as an operator runs it: the executable walks the whole path headless for every
/// persona and language at both window sizes, with the fonts the window draws with, and every view
/// of the experience meets the legibility standard.
/// </summary>
public sealed class LayoutAuditRunTests(ITestOutputHelper output)
{
    private const int Personas = 3;
    private const int Languages = 4;
    private const int WindowSizes = 2;
    private const int ViewsOfThePath = 13;

    [Fact]
    public void EveryViewOfEveryPersonaInEveryLanguageMeetsTheStandard()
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
            Assert.Equal(0, root.GetProperty("incomplete").GetArrayLength());
            var states = root.GetProperty("checked").GetProperty("states").GetInt32();
            Assert.Equal(Personas * Languages * WindowSizes * ViewsOfThePath, states);
            Assert.True(root.GetProperty("checked").GetProperty("labels").GetInt32() > states, "hardly any label was checked");
            Assert.True(root.GetProperty("checked").GetProperty("targets").GetInt32() > states, "hardly any target was checked");
            var violations = root.GetProperty("violations");
            Assert.True(violations.GetArrayLength() == 0, run.Stdout);
            Assert.Equal(0, run.ExitCode);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
