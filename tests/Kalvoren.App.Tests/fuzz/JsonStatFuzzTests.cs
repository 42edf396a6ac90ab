/*
 * Checks how the JSON-stat reader and DataUpdate.ApplyDataset cope with damaged, reshaped and
 * random datasets. Two tests damage served answers, as text or as a tree, and pass each to
 * ReadsOrRejects. A third spares the values and compares the filled country records with what the
 * untouched answer gives. The last builds random layouts and works out the expected sums on its
 * own. Each test hands FuzzRun.Sample a generator, a check and a printer; checks that apply data
 * share one ReaderWorld and must reset it first.
 */
using System.Text;
using CsCheck;
using Kalvoren.App.Data;
using Kalvoren.DataService;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.Fuzz;

/// <summary>
/// The JSON-stat reader (<see cref="DataUpdate.ReadDataset"/>, <see cref="DataUpdate.ValuesByGeo"/>
/// and the data updater's <see cref="DataUpdate.ApplyDataset"/> around them) on the stand-in
/// service's own answers, in both of its forms, damaged as text and as a tree. A body that is no
/// dataset is reported as one (a format error, a warning naming the request); nothing else may
/// come out of the reader; and a dataset whose values and geo index are intact still fills its
/// countries, whatever else is odd about it.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class JsonStatFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const string Base = "http://127.0.0.1:9/fuzz/";

    /// <summary>
    /// Filled before Answer further down, which reads it; static initializers run in textual order,
    /// so the two must not change places.
    /// </summary>
    private static readonly (string Request, string Body)[] Answers = Served();

    /// <summary>
    /// xUnit builds an instance per test, not per fuzz case, so the cases of one test share this
    /// world and its log; without a Reset, one case would see the warnings of another.
    /// </summary>
    private readonly ReaderWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Every dataset exactly as the stand-in service answers the application's query, as maps and as arrays, with that query.</summary>
    private static (string, string)[] Served()
    {
        var store = DatasetStore.LoadBuiltIn();
        return store.Entries.SelectMany(e => new[] { false, true }.Select(array =>
            (Base + e.Query, Encoding.UTF8.GetString(JsonStatWriter.Write(e, store, array, e.SelectPeriods(e.Request)))))).ToArray();
    }

    private static readonly Gen<(string Request, string Body)> Answer = Gen.OneOf(Answers);

    /// <summary>Reading gives a dataset or a format error, never anything else; applying it logs no error.</summary>
    private void ReadsOrRejects((string Request, string Body) answer)
    {
        // Only DatasetFormatException is caught, so any other exception from reading fails the
        // case. ValuesByGeo runs outside the try: once a body is accepted as a dataset, taking its
        // values may not throw at all.
        var (request, body) = answer;
        DataUpdate.JsonObject? dataset = null;
        try
        {
            dataset = DataUpdate.ReadDataset(body);
        }
        catch (DataUpdate.DatasetFormatException)
        {
        }
        if (dataset != null)
            foreach (var (code, value) in DataUpdate.ValuesByGeo(dataset, request))
                Assert.True(double.IsFinite(value), $"{code} = {value}");

        // The body is then applied from its text, independently of the dataset read above. A
        // rejected body must leave a warning that contains the request; an accepted one may warn
        // or not.
        world.Reset();
        world.Update.ApplyDataset(Category.AverageIncome, request, body);
        Assert.Empty(world.Host.Errors);
        if (dataset == null) Assert.Contains(world.Host.Warnings, w => w.Contains(request, StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_damaged_as_text_are_read_or_rejected_as_no_dataset()
    {
        var gen = Gen.Select(Answer, TextEdit.Several(4), (answer, edits) => (answer.Request, TextEdit.ApplyAll(answer.Body, edits)));
        FuzzRun.Sample(output, "JSON-stat, damaged as text", gen, ReadsOrRejects, answer => Printable.Text(answer.Item2));
    }

    [Fact]
    public void Answers_with_members_of_odd_types_depths_and_sizes_are_read_or_rejected_as_no_dataset()
    {
        // The text edit comes last because it can leave something that no longer parses, which the
        // tree edits could not start from.
        var gen = Gen.Select(Answer, JsonEdit.Gen.Array[1, 4], TextEdit.Gen.Array[0, 1], (answer, edits, text) =>
            (answer.Request, TextEdit.ApplyAll(JsonEdit.ApplyAll(answer.Body, edits), text)));
        FuzzRun.Sample(output, "JSON-stat, odd members", gen, ReadsOrRejects, answer => Printable.Text(answer.Item2));
    }

    [Fact]
    public void A_dataset_whose_values_and_geo_index_are_intact_still_fills_its_countries()
    {
        var gen = Gen.Select(Answer, JsonRewrites.Gen.Array[0, 3], JsonEdit.Sparing.Array[0, 5], (answer, rewrites, edits) =>
        {
            var body = JsonEdit.ApplyAll(answer.Body, edits, spare: true);
            foreach (var rewrite in rewrites) body = JsonRewrites.Apply(body, rewrite);
            return (answer, body);
        });
        FuzzRun.Sample(output, "JSON-stat, intact values", gen, pair =>
        {
            var ((request, answer), body) = pair;
            // The untouched answer, read by the same reader, sets what the edited body must still
            // give. An empty result would let the comparison below pass without checking anything.
            var expected = DataUpdate.ValuesByGeo(DataUpdate.ReadDataset(answer), request);
            Assert.NotEmpty(expected);
            // The first aggregate that has a figure is expected in the EU average record; First
            // throws if there is none.
            var eu = world.Update.EuAggregates.First(expected.ContainsKey);

            world.Reset();
            // Reset does not touch the country records, so a marker value is written to each;
            // otherwise a figure left by the previous case could pass for a new one.
            foreach (var record in world.Records) record.averageIncome = -12345f;
            world.Update.ApplyDataset(Category.AverageIncome, request, body);
            var complaint = world.Host.Warnings.Concat(world.Host.Errors).FirstOrDefault();
            Assert.True(complaint == null, complaint);
            var filled = 0;
            foreach (var (code, value) in expected)
            {
                var record = code == eu ? world.Data.EUAverage.data : world.Data.GetCountry(code)?.data;
                // Codes without a country record, such as further aggregates, are passed over; the
                // count below makes sure that not all of them were.
                if (record == null) continue;
                Assert.True(record.averageIncome == (float)value, $"{code}: {record.averageIncome}, not {value}");
                filled++;
            }
            Assert.True(filled > 0);
        }, pair => Printable.Text(pair.body));
    }

    /// <summary>A random layout: dimensions of random sizes in random order, some the request adds up, cells missing at random.</summary>
    private sealed record Layout((string Id, string[] Codes)[] Dimensions, HashSet<string> Summed, int Seed, int MissingPercent);

    private static readonly Gen<Layout> Layouts =
        Gen.Select(Gen.Int[0, 4], Gen.Int[1, 8], Gen.Int[1, 6], Gen.Int[0, int.MaxValue], Gen.Int[0, 40], (others, geo, time, seed, missing) =>
        {
            // Sizes, order and, later, the cells follow from this seed, so the few numbers in a
            // Layout are enough to replay a case.
            var random = new Random(seed);
            var dims = new List<(string, string[])>
            {
                ("geo", Enumerable.Range(0, geo).Select(i => "G" + i).ToArray()),
                ("time", Enumerable.Range(0, time).Select(i => (2000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray()),
            };
            var summed = new HashSet<string>();
            for (var k = 0; k < others; k++)
            {
                // Large enough together to pass 64 cells a code often; a dimension of several categories is summed.
                var size = random.Next(2) == 0 ? 1 : random.Next(2, 13);
                dims.Add(("d" + k, Enumerable.Range(0, size).Select(i => "C" + i).ToArray()));
                // A dimension of one category has nothing to add up, so the request need not name
                // it.
                if (size > 1) summed.Add("d" + k);
            }
            var order = dims.OrderBy(_ => random.Next()).ToArray();
            return new Layout(order, summed, seed, missing);
        });

    [Fact]
    public void Figures_of_any_layout_are_the_sums_of_the_newest_complete_period_whatever_the_cells_per_code()
    {
        FuzzRun.Sample(output, "JSON-stat, random layouts", Layouts, layout =>
        {
            var random = new Random(layout.Seed);
            // Keyed by the joined positions, such as 1,2,0, because arrays compare by reference
            // and would not be found again.
            var cells = new Dictionary<string, double?>();
            string Key(int[] p) => string.Join(",", p);
            var body = Kalvoren.App.Tests.Data.LiveAnswer.Write("x", layout.Dimensions, p =>
            {
                double? v = random.Next(100) < layout.MissingPercent ? null : Math.Round(random.NextDouble() * 100, 1);
                cells[Key(p)] = v;
                return (v, null);
            });
            // Each category of a summed dimension is named, as in x?d0=C0&d0=C1; with none to sum,
            // nothing follows the question mark.
            var request = "x?" + string.Join("&", layout.Dimensions.Where(d => layout.Summed.Contains(d.Id)).SelectMany(d => d.Codes.Select(c => d.Id + "=" + c)));
            var reading = JsonStatReader.Figures(DataUpdate.ReadDataset(body), JsonStatReader.SummedDimensions(request));
            Assert.Empty(reading.Ambiguous);

            // Oracle: every combination of the summed dimensions, newest period first.
            var geoAxis = Array.FindIndex(layout.Dimensions, d => d.Id == "geo");
            var timeAxis = Array.FindIndex(layout.Dimensions, d => d.Id == "time");
            var sizes = layout.Dimensions.Select(d => d.Codes.Length).ToArray();
            for (var g = 0; g < sizes[geoAxis]; g++)
            {
                (double, string)? expected = null;
                // Years rise with the index, so counting down starts at the newest period, and the
                // loop ends at the first complete one.
                for (var t = sizes[timeAxis] - 1; t >= 0 && expected == null; t--)
                {
                    var combos = new List<int[]> { new int[sizes.Length] };
                    // Geo, time and single-category axes are fixed in place; each other axis
                    // multiplies the list by its size. With axes geo, time, d0 and d0 of size 2, g
                    // = 1 and t = 2 give [1,2,0] and [1,2,1].
                    for (var k = 0; k < sizes.Length; k++)
                    {
                        if (k == geoAxis || k == timeAxis || sizes[k] == 1)
                        {
                            foreach (var c in combos) c[k] = k == geoAxis ? g : k == timeAxis ? t : 0;
                            continue;
                        }
                        combos = combos.SelectMany(c => Enumerable.Range(0, sizes[k]).Select(i => { var n = (int[])c.Clone(); n[k] = i; return n; })).ToList();
                    }
                    var values = combos.Select(c => cells[Key(c)]).ToList();
                    // A single missing cell rules out the whole period, and the next older one is
                    // tried instead of a partial sum.
                    if (values.All(v => v != null)) expected = (values.Sum(v => v!.Value), layout.Dimensions[timeAxis].Codes[t]);
                }
                var code = "G" + g;
                // If no period is complete, the code must be absent from the result, not present
                // with zero.
                if (expected is { } e)
                {
                    Assert.True(reading.ByGeo.TryGetValue(code, out var got), $"{code} has no figure, expected {e}");
                    Assert.Equal(e.Item2, got.Period);
                    // Compared to six decimals, since adding doubles in another order can change
                    // the last digits.
                    Assert.Equal(e.Item1, got.Value, 6);
                }
                else Assert.False(reading.ByGeo.ContainsKey(code), $"{code} has a figure, expected none");
            }
        }, layout => string.Join(" ", layout.Dimensions.Select(d => $"{d.Id}:{d.Codes.Length}")) + $" seed {layout.Seed} missing {layout.MissingPercent}%");
    }
}
