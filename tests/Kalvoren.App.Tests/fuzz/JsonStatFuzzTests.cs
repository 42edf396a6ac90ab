using System.Text;
using CsCheck;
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
    private const string Request = "http://127.0.0.1:9/fuzz?dataset";
    private const string EuCode = "EU28";

    private static readonly string[] Answers = Served();

    private readonly ReaderWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Every dataset exactly as the stand-in service answers it, as maps and as arrays.</summary>
    private static string[] Served()
    {
        var store = DatasetStore.LoadBuiltIn();
        return store.Entries.SelectMany(e => new[] { false, true }.Select(array => Encoding.UTF8.GetString(JsonStatWriter.Write(e, store, array)))).ToArray();
    }

    private static readonly Gen<string> Answer = Gen.OneOf(Answers);

    /// <summary>Reading gives a dataset or a format error, never anything else; applying it logs no error.</summary>
    private void ReadsOrRejects(string body)
    {
        DataUpdate.JsonObject? dataset = null;
        try
        {
            dataset = DataUpdate.ReadDataset(body);
        }
        catch (DataUpdate.DatasetFormatException)
        {
        }
        if (dataset != null)
            foreach (var (code, value) in DataUpdate.ValuesByGeo(dataset))
                Assert.True(double.IsFinite(value), $"{code} = {value}");

        world.Reset();
        world.Update.ApplyDataset(Category.AverageIncome, Request, body);
        Assert.Empty(world.Host.Errors);
        if (dataset == null) Assert.Contains(world.Host.Warnings, w => w.Contains(Request, StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_damaged_as_text_are_read_or_rejected_as_no_dataset()
    {
        var gen = Gen.Select(Answer, TextEdit.Several(4), TextEdit.ApplyAll);
        FuzzRun.Sample(output, "JSON-stat, damaged as text", gen, ReadsOrRejects, body => Printable.Text(body));
    }

    [Fact]
    public void Answers_with_members_of_odd_types_depths_and_sizes_are_read_or_rejected_as_no_dataset()
    {
        var gen = Gen.Select(Answer, JsonEdit.Gen.Array[1, 4], TextEdit.Gen.Array[0, 1], (answer, edits, text) =>
            TextEdit.ApplyAll(JsonEdit.ApplyAll(answer, edits), text));
        FuzzRun.Sample(output, "JSON-stat, odd members", gen, ReadsOrRejects, body => Printable.Text(body));
    }

    [Fact]
    public void A_dataset_whose_values_and_geo_index_are_intact_still_fills_its_countries()
    {
        var gen = Gen.Select(Answer, JsonRewrites.Gen.Array[0, 3], JsonEdit.Sparing.Array[0, 5], (answer, rewrites, edits) =>
        {
            var body = JsonEdit.ApplyAll(answer, edits, spare: true);
            foreach (var rewrite in rewrites) body = JsonRewrites.Apply(body, rewrite);
            return (answer, body);
        });
        FuzzRun.Sample(output, "JSON-stat, intact values", gen, pair =>
        {
            var (answer, body) = pair;
            var expected = DataUpdate.ValuesByGeo(DataUpdate.ReadDataset(answer));
            Assert.NotEmpty(expected);

            world.Reset();
            foreach (var record in world.Records) record.averageIncome = -12345f;
            world.Update.ApplyDataset(Category.AverageIncome, Request, body);
            var complaint = world.Host.Warnings.Concat(world.Host.Errors).FirstOrDefault();
            Assert.True(complaint == null, complaint);
            var filled = 0;
            foreach (var (code, value) in expected)
            {
                var record = code == EuCode ? world.Data.EUAverage.data : world.Data.GetCountry(code)?.data;
                if (record == null) continue;
                Assert.True(record.averageIncome == (float)value, $"{code}: {record.averageIncome}, not {value}");
                filled++;
            }
            Assert.True(filled > 0);
        }, pair => Printable.Text(pair.body));
    }
}
