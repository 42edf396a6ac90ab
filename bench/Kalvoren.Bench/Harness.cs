using System.Diagnostics;

namespace Kalvoren.Bench;

/// <summary>A small timing harness: warm-up, then the median and 95th percentile of many timed
/// runs, and the bytes allocated after warm-up on every thread of the process (work handed to a
/// pool thread counts as the run's).</summary>
public static class Harness
{
    private static long? baseline;

    // What the timing loop itself allocates (the runtime's first use of its pieces), subtracted
    // from every measurement.
    private static long MeasureOverhead()
    {
        var samples = new double[2000];
        var sw = new Stopwatch();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < samples.Length; i++)
        {
            sw.Restart();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    public sealed record Result(string Name, double MedianMs, double P95Ms, double BytesPerRun, long TotalBytes, double BudgetMs, double BudgetBytes)
    {
        // Both the typical run and the slow ones are held to the time; a budget of no bytes is
        // missed by any byte of all the runs together, one of more by a whole byte per run above it.
        public bool WithinBudget => MedianMs <= BudgetMs && P95Ms <= BudgetMs
            && (BudgetBytes == 0 ? TotalBytes == 0 : Math.Floor(BytesPerRun) <= BudgetBytes);

        public override string ToString() =>
            $"{Name,-48} median {MedianMs,8:F4} ms  p95 {P95Ms,8:F4} ms  alloc {BytesPerRun,8:F2} B/run ({TotalBytes} B in all)   budget {BudgetMs} ms, {BudgetBytes} B  {(WithinBudget ? "ok" : "OVER")}";
    }

    public static Result Measure(string name, Action run, double budgetMs, double budgetBytes = 0, int warmup = 200, int runs = 2000)
    {
        baseline ??= MeasureOverhead();
        for (var i = 0; i < warmup; i++) run();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var samples = new double[runs];
        var sw = new Stopwatch();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < runs; i++)
        {
            sw.Restart();
            run();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        var total = Math.Max(0, GC.GetTotalAllocatedBytes(precise: true) - before - baseline.Value);
        var bytes = total / (double)runs;
        Array.Sort(samples);
        var result = new Result(name, samples[runs / 2], samples[(int)(runs * 0.95)], bytes, total, budgetMs, budgetBytes);
        Console.WriteLine(result);
        return result;
    }
}
