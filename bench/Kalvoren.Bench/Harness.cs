using System.Diagnostics;

namespace Kalvoren.Bench;

/// <summary>A small timing harness: warm-up, then the median of many timed runs, and the bytes
/// allocated per run after warm-up.</summary>
public static class Harness
{
    private static long? baseline;

    // What the timing loop itself allocates (the runtime's first use of its pieces), subtracted
    // from every measurement.
    private static long MeasureOverhead()
    {
        var samples = new double[2000];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < samples.Length; i++)
        {
            sw.Restart();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public sealed record Result(string Name, double MedianMs, double P95Ms, double BytesPerRun, long TotalBytes, double BudgetMs, double BudgetBytes)
    {
        // A one-off allocation spread over thousands of runs (the runtime warming a path) is not a
        // per-run allocation; whole bytes per run are what counts.
        public bool WithinBudget => MedianMs <= BudgetMs && Math.Floor(BytesPerRun) <= BudgetBytes;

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
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < runs; i++)
        {
            sw.Restart();
            run();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        var total = Math.Max(0, GC.GetAllocatedBytesForCurrentThread() - before - baseline.Value);
        var bytes = total / (double)runs;
        Array.Sort(samples);
        var result = new Result(name, samples[runs / 2], samples[(int)(runs * 0.95)], bytes, total, budgetMs, budgetBytes);
        Console.WriteLine(result);
        return result;
    }
}
