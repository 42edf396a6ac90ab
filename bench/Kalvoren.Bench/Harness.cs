using System.Diagnostics;

namespace Kalvoren.Bench;

/// <summary>A small timing harness: warm-up, then the median of many timed runs, and the bytes
/// allocated per run after warm-up.</summary>
public static class Harness
{
    public sealed record Result(string Name, double MedianMs, double P95Ms, double BytesPerRun, double BudgetMs, double BudgetBytes)
    {
        public bool WithinBudget => MedianMs <= BudgetMs && BytesPerRun <= BudgetBytes;

        public override string ToString() =>
            $"{Name,-48} median {MedianMs,8:F4} ms  p95 {P95Ms,8:F4} ms  alloc {BytesPerRun,8:F1} B/run   budget {BudgetMs} ms, {BudgetBytes} B  {(WithinBudget ? "ok" : "OVER")}";
    }

    public static Result Measure(string name, Action run, double budgetMs, double budgetBytes = 0, int warmup = 200, int runs = 2000)
    {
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
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)runs;
        Array.Sort(samples);
        var result = new Result(name, samples[runs / 2], samples[(int)(runs * 0.95)], bytes, budgetMs, budgetBytes);
        Console.WriteLine(result);
        return result;
    }
}
