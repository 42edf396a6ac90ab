using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.Fuzz;

/// <summary>
/// How a fuzz test samples: the case count comes from KALVOREN_FUZZ_CASES (a few thousand unless
/// set, which keeps each test within seconds in CI; scripts/quality/fuzz.sh asks for 100 000 and
/// more), KALVOREN_FUZZ_SEED replays a failing case from its printed seed. Every run writes how
/// many cases it tried and how long it took to the test output.
/// </summary>
public static class FuzzRun
{
    public const string CasesVariable = "KALVOREN_FUZZ_CASES";
    public const string SeedVariable = "KALVOREN_FUZZ_SEED";
    public const long DefaultCases = 2000;

    public static long Cases
    {
        get
        {
            var text = Environment.GetEnvironmentVariable(CasesVariable);
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultCases;
        }
    }

    public static string? Seed => Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } seed ? seed : null;

    /// <summary>
    /// Runs <paramref name="property"/> on <see cref="Cases"/> generated inputs. Properties that
    /// touch the world or the log run on one thread; pure ones may ask for more.
    /// </summary>
    public static void Sample<T>(ITestOutputHelper output, string name, Gen<T> gen, Action<T> property, Func<T, string> print, int threads = 1)
    {
        var cases = Cases;
        var clock = Stopwatch.StartNew();
        gen.Sample(property, writeLine: output.WriteLine, seed: Seed, iter: cases, threads: threads, print: print);
        var seconds = clock.Elapsed.TotalSeconds;
        var line = string.Create(CultureInfo.InvariantCulture, $"fuzz {name}: {cases} cases in {seconds:0.0} s");
        output.WriteLine(line);
        FuzzReport.Append(line);
    }
}

/// <summary>Appends each run's count and time to the file named by KALVOREN_FUZZ_REPORT, for the fuzz script.</summary>
internal static class FuzzReport
{
    private static readonly object Gate = new();

    public static void Append(string line)
    {
        if (Environment.GetEnvironmentVariable("KALVOREN_FUZZ_REPORT") is not { Length: > 0 } path) return;
        lock (Gate) File.AppendAllText(path, line + Environment.NewLine);
    }
}

/// <summary>Short, printable forms of generated texts for failure reports.</summary>
internal static class Printable
{
    /// <summary>The text with line breaks, controls and surrogates escaped; long runs cut to their ends.</summary>
    public static string Text(string text, int keep = 4000)
    {
        var shown = text.Length <= keep ? text : text[..(keep / 2)] + $"…[{text.Length - keep} chars]…" + text[^(keep / 2)..];
        var sb = new System.Text.StringBuilder(shown.Length + 16);
        foreach (var c in shown)
        {
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFEFF') sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
