using System.Diagnostics;
using Kalvoren.App.Tools;
using Kalvoren.Engine;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.EndToEnd;

/// <summary>
/// A long run of the guided demo, headless at a fixed step of 1/60 s: nothing logged as an
/// error, managed memory flat once warmed up, and the live nodes, map widgets, comparison bars,
/// tweens and tasks at the end of any later round no more than at the end of the warm-up
/// (the nodes against the same persona's).
/// Warm-up is the first turn through every persona: the map keeps the columns of each category
/// it has shown (a cache bounded by categories × countries), so only once every persona's
/// categories have been on show is the experience at its steady size. CI plays nine simulated
/// minutes (seven rounds); KALVOREN_SOAK_MINUTES=30 (scripts/quality/soak.sh) plays the long form.
/// </summary>
[Trait("Category", "Soak")]
public class DemoSoakTests(ITestOutputHelper output)
{
    public const string MinutesVariable = "KALVOREN_SOAK_MINUTES";
    public const string ReportVariable = "KALVOREN_SOAK_REPORT";
    private const float StepSeconds = 1f / 60f;
    private const long MemoryNoiseBytes = 2L * 1024 * 1024;

    private static int Minutes =>
        int.TryParse(Environment.GetEnvironmentVariable(MinutesVariable), out var m) && m > 0 ? m : 9;

    [Fact]
    public void The_demo_runs_for_simulated_minutes_without_errors_growth_or_leaks()
    {
        var minutes = Minutes;
        var clock = Stopwatch.StartNew();
        using var run = new DemoRun(LocaLoader.ENGLISH, StepSeconds);
        var world = run.Host.World;
        var stepsPerMinute = (int)MathF.Round(60f / StepSeconds);
        var memory = new List<(long Bytes, int Rounds)>();
        var personas = run.Data.Characters.Count;
        var rounds = new List<LiveCensus>();
        var lines = new List<string>();

        for (var minute = 1; minute <= minutes; minute++)
        {
            for (var i = 0; i < stepsPerMinute; i++)
            {
                var before = run.Demo.Rounds;
                run.Host.Step();
                run.Check();
                // At the end of a round the experience is back at the persona choice, every time alike.
                if (run.Demo.Rounds != before) rounds.Add(run.Demo.LastRoundCensus!.Value);
            }
            var census = LiveCensus.Take(world);
            memory.Add((census.ManagedBytes, run.Demo.Rounds));
            lines.Add($"minute {minute}: {run.Demo.Rounds} rounds, {census}, {clock.Elapsed.TotalSeconds:F0} s real");
        }

        var report = $"soak {minutes} simulated min at 1/60 s ({minutes * stepsPerMinute} steps): {clock.Elapsed.TotalSeconds:F1} s real, " +
                     $"{run.Demo.Rounds} rounds, {run.Verdicts.Count} verdicts, {run.Demo.TimedOutSteps} steps given up, {run.Host.Warnings.Count()} warnings";
        lines.Add(report);
        foreach (var (counts, i) in rounds.Select((c, i) => (c, i))) lines.Add($"round {i + 1} end: {counts}");
        foreach (var line in lines) output.WriteLine(line);
        if (Environment.GetEnvironmentVariable(ReportVariable) is { Length: > 0 } path) File.AppendAllLines(path, lines);

        Assert.Empty(run.Host.Errors);
        Assert.True(run.Demo.TimedOutSteps == 0, "Steps given up:\n" + string.Join("\n", run.Host.Warnings));

        Assert.True(run.Demo.Rounds > personas, $"{run.Demo.Rounds} rounds are no more than the warm-up of {personas}");

        // Memory: after the warm-up, no growth beyond noise.
        var warm = memory.First(m => m.Rounds >= personas).Bytes;
        Assert.True(memory[^1].Bytes <= warm * 1.1 + MemoryNoiseBytes,
            $"managed memory grew from {warm / 1048576.0:F1} MB to {memory[^1].Bytes / 1048576.0:F1} MB:\n" + string.Join("\n", lines));

        // Live objects at the end of every later round: no more than at the end of the warm-up. The
        // persona choice a round ends at raises the next persona's home town, so the nodes are
        // compared with the first round after the warm-up that ended at the same persona.
        var warmEnd = rounds[personas - 1];
        for (var i = personas; i < rounds.Count; i++)
        {
            var counts = rounds[i];
            var samePersona = rounds[personas - 1 + (i - personas + 1) % personas];
            Assert.True(counts.Nodes <= samePersona.Nodes && counts.Widgets <= warmEnd.Widgets && counts.Bars <= warmEnd.Bars,
                $"live objects grew at the end of round {i + 1}: {counts}, against {samePersona}:\n" + string.Join("\n", lines));
            Assert.True(counts.Tweens <= warmEnd.Tweens + 4 && counts.Tasks <= warmEnd.Tasks + 4,
                $"running tweens or tasks grew at the end of round {i + 1}: {counts}, against {warmEnd}:\n" + string.Join("\n", lines));
        }
    }
}
