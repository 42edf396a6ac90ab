/*
 * Runs the benchmark suites named on the command line, or all of them when no name is given, and
 * turns the results into an exit code: 0 when all are within budget, 1 when any is over, 2 for an
 * unknown name.
 */
namespace Kalvoren.Bench;

public static class Program
{
    /// <summary>
    /// Keys are matched case-sensitively, so "Map" is unknown while "map" runs.
    /// </summary>
    private static readonly Dictionary<string, Func<List<Harness.Result>>> suites = new()
    {
        ["engine"] = EngineBenchmarks.Run,
        ["devices"] = DeviceBenchmarks.Run,
        ["physics"] = PhysicsBenchmarks.Run,
        ["ui"] = UiBenchmarks.Run,
        ["data"] = DataBenchmarks.Run,
        ["pointer"] = PointerBenchmarks.Run,
        ["controller"] = ControllerBenchmarks.Run,
        ["map"] = MapBenchmarks.Run,
        ["scenario"] = ScenarioBenchmarks.Run,
    };

    public static int Main(string[] args)
    {
        var names = args.Length == 0 ? suites.Keys.ToArray() : args;
        var over = 0;
        foreach (var name in names)
        {
            // Names are checked as they come up, so suites listed before an unknown one have
            // already run and printed their results.
            if (!suites.TryGetValue(name, out var suite))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", suites.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            over += suite().Count(r => !r.WithinBudget);
        }
        return over == 0 ? 0 : 1;
    }
}
