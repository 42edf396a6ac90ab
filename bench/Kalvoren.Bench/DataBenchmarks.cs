/*
 * Measures how long statistics data takes to read, and how far reading it holds up the frames. Run
 * wires an AppController, its country data and a DataUpdate by hand in one headless host, which
 * all the cases share, so data stored by one case is still there for the next. Two cases time a
 * direct read with Harness.Measure. The other three go through LongestFrame, which runs an
 * off-frame routine on the controller and steps the host until it ends. Their bodies are generated
 * to stay just below WebRequest.MaxBodyBytes.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.Bench;

/// <summary>Start-up work of the statistics: reading the shipped data file, reading one dataset answer.</summary>
public static class DataBenchmarks
{
    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using var host = new HeadlessHost();
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        controller.locaManager = new LocaManager();
        controller.resultDataManager = new ResultDataManager();
        controller._locaTemplate = new Loca();
        controller._resultDataTemplate = Kalvoren.App.Content.ResultRulesAsset.Load();
        var records = Kalvoren.App.Content.CountryRecordsAsset.Load();
        var data = new SceneNode("DataContainer").AddComponent<DataContainer>();
        data.countryList = records.Countries;
        data.euAverage = records.EUAverage;
        controller.dataComponent = data;
        var updateNode = new SceneNode("DataUpdate");
        // Deactivated before DataUpdate is added, so the component joins a node that is already
        // inactive. Its methods are called directly and its routines run on the controller.
        updateNode.SetActive(false);
        var update = updateNode.AddComponent<DataUpdate>();

        var file = Resources.Load<TextAsset>("data/" + Kalvoren.App.Data.MainSceneData.DataFileName)
            ?? throw new InvalidOperationException("the shipped data file is missing");
        var text = file.Text;
        results.Add(Harness.Measure($"DataUpdate.ReadTextData, shipped file ({text.Split('\n').Length} lines)",
            () => update.ReadTextData(text), budgetMs: 5, budgetBytes: 2_000_000, warmup: 20, runs: 300));

        var body = Dataset33();
        // Summing one value per run and keeping the sum alive makes each read's result count as
        // used, so the work cannot be optimised away.
        var sink = 0.0;
        results.Add(Harness.Measure($"JSON-stat read, 33 geo codes ({body.Length} chars)",
            () => sink += DataUpdate.ValuesByGeo(DataUpdate.ReadDataset(body))["DE"], budgetMs: 0.2, budgetBytes: 64_000));
        GC.KeepAlive(sink);

        // The largest bodies the network layer lets through, read while the world runs: no frame may stall.
        var cap = WebRequest.MaxBodyBytes;
        // The body is built inside the lambda, which LongestFrame calls before its clocks start,
        // so building it is not part of a frame's time.
        results.Add(LongestFrame("Data file of empty lines, longest frame", host, controller,
            () => update.ReadTextDataOffFrame(new string('\n', cap - 1)), 20));
        results.Add(LongestFrame("Data file of short lines, longest frame", host, controller,
            () => update.ReadTextDataOffFrame(Repeat("x;y;z\n", cap)), 20));
        var huge = ManyGeoCodes(cap);
        results.Add(LongestFrame($"JSON-stat answer, {huge.Codes} geo codes, longest frame", host, controller,
            () => update.ApplyDatasetOffFrame(Category.AirPollution, "http://127.0.0.1:9/bench/sdg_11_50?lastTimePeriod=3", huge.Body), 20));
        // DE is among the leading codes that ManyGeoCodes gives a value, so finding 7.5 here shows
        // the answer was read through to the country data and not dropped.
        if (data.GetCountry("DE")?.data.airPollution != 7.5f) throw new InvalidOperationException("the large answer was not stored");
        return results;
    }

    /// <summary>
    /// Runs a routine in the world frame by frame, as the engine does, and reports the longest
    /// frame (main-thread time of one step) as the median of the result, with the frames it took.
    /// </summary>
    private static Harness.Result LongestFrame(string name, HeadlessHost host, Component owner, Func<IEnumerator> routine, double budgetMs)
    {
        // The routine must last for at least one step: with no frames recorded, Max below throws.
        var task = owner.StartTask(routine());
        var frames = new List<double>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frame = new System.Diagnostics.Stopwatch();
        while (!task.IsDone)
        {
            frame.Restart();
            host.Step();
            // Read before the sleep, so the pause counts in the total time of the label but not in
            // the frame's time.
            frames.Add(frame.Elapsed.TotalMilliseconds);
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException(name + " did not end within a minute");
            // The worker thread has its own time; the frames come at their pace.
            Thread.Sleep(1);
        }
        // A failed task also ends the loop, so its error is raised here, before a result is made
        // from its frames.
        if (task.Error != null) throw new InvalidOperationException(name + " failed", task.Error);
        var longest = frames.Max();
        var sorted = frames.OrderBy(f => f).ToArray();
        // The longest frame takes the place of the median and the 95th percentile follows it. With
        // 50 frames the index is (int)47.5 = 47, the third longest.
        var result = new Harness.Result($"{name} ({frames.Count} frames, {clock.Elapsed.TotalMilliseconds:0} ms in all)",
            longest, sorted[(int)(sorted.Length * 0.95)], 0, 0, budgetMs, 0);
        Console.WriteLine(result);
        return result;
    }

    /// <summary>
    /// Repeats whole units and stays strictly below the limit: a unit of 6 with a limit of 20 gives
    /// 18 characters, with a limit of 18 only 12.
    /// </summary>
    private static string Repeat(string unit, int limit)
    {
        var text = new StringBuilder(limit);
        while (text.Length + unit.Length < limit) text.Append(unit);
        return text.ToString();
    }

    /// <summary>An answer just under the cap: a geo index as a list of short codes, the countries' among them, and a value for every tenth.</summary>
    private static (string Body, int Codes) ManyGeoCodes(int limit)
    {
        var json = new StringBuilder(limit);
        json.Append("{\"version\":\"2.0\",\"class\":\"dataset\",\"id\":[\"freq\",\"geo\",\"time\"],\"size\":[1,SIZE,1],\"dimension\":{\"geo\":{\"category\":{\"index\":[");
        var codes = new List<string>(Geo);
        // Fills about 82 % of the limit with codes and leaves the rest for values, counting 8
        // characters per code: quotes, comma, X and four hex digits. A limit of 1,000,000 gives
        // roughly 102,000 codes. The X keeps the made-up codes apart from those in Geo.
        for (var i = 0; json.Length + codes.Count * 8 < limit * 0.82; i++) codes.Add("X" + i.ToString("x", CultureInfo.InvariantCulture));
        for (var i = 0; i < codes.Count; i++) json.Append(i == 0 ? "\"" : ",\"").Append(codes[i]).Append('"');
        json.Append("]}}},\"value\":{");
        var first = true;
        // Takes each position from 0 to 33, then 43, 53 and so on, so that all real countries get
        // a value. Stopping 64 characters early leaves room for the last entry, the closing braces
        // and the digits that replace SIZE.
        for (var i = 0; i < codes.Count && json.Length < limit - 64; i += i < Geo.Length ? 1 : 10)
        {
            // The other dimensions have size 1, so a cell's number equals the position of its geo
            // code.
            json.Append(first ? "\"" : ",\"").Append(i).Append("\":7.5");
            first = false;
        }
        json.Append("}}");
        // The count is known only once the codes are made, hence the placeholder. The match is
        // case-sensitive and the codes use lowercase hex, so nothing else is replaced.
        return (json.ToString().Replace("SIZE", codes.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), codes.Count);
    }

    /// <summary>
    /// The order matters: a code's position is its cell number in both generated answers. DE is 5,
    /// and LI is 30, the cell Dataset33 leaves out. The length, 33, is also written out in that
    /// method's size list, so the two must change together.
    /// </summary>
    private static readonly string[] Geo =
    [
        "EU28", "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "EL", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU",
        "HU", "MT", "NL", "AT", "PL", "PT", "RO", "SI", "SK", "FI", "SE", "UK", "IS", "LI", "NO", "CH",
    ];

    /// <summary>An answer as the data service writes it: labels, status, dimensions with one category each but geo.</summary>
    private static string Dataset33()
    {
        var json = new StringBuilder();
        json.Append("{\"version\":\"2.0\",\"class\":\"dataset\",\"label\":\"Mean hourly earnings\",\"source\":\"bench\",\"updated\":\"2024-05-02\",\"value\":{");
        for (var i = 0; i < Geo.Length; i++)
        {
            if (i == 30) continue; // one missing cell, as for Liechtenstein
            // Values rise by 0.7 per position from 5.0, so DE at 5 gets 8.5 and CH at 32 gets
            // 27.4. Position 0 is not skipped, so the comma rule holds. The invariant culture
            // keeps the decimal point valid in JSON.
            json.Append(i == 0 ? "" : ",").Append('"').Append(i).Append("\":").Append((5 + i * 0.7).ToString("0.0", CultureInfo.InvariantCulture));
        }
        // Cell 30 has a status but no value, so the reader also meets a missing figure.
        json.Append("},\"status\":{\"30\":\":\"},\"id\":[\"freq\",\"nace_r2\",\"indic_se\",\"sex\",\"isco08\",\"age\",\"worktime\",\"geo\",\"time\"],");
        json.Append("\"size\":[1,1,1,1,1,1,1,33,1],\"dimension\":{");
        foreach (var (id, code) in new[] { ("freq", "A"), ("nace_r2", "B-S_X_O"), ("indic_se", "ERN_MN_EUR"), ("sex", "M"), ("isco08", "OC2"), ("age", "Y_LT30"), ("worktime", "TOTAL") })
            json.Append('"').Append(id).Append("\":{\"label\":\"").Append(id).Append("\",\"category\":{\"index\":{\"").Append(code).Append("\":0},\"label\":{\"").Append(code).Append("\":\"").Append(code).Append("\"}}},");
        json.Append("\"geo\":{\"label\":\"Geopolitical entity\",\"category\":{\"index\":{");
        // Here the index is an object from code to position, while ManyGeoCodes writes a plain
        // list; JSON-stat allows both, so the two bodies cover both forms.
        for (var i = 0; i < Geo.Length; i++) json.Append(i == 0 ? "" : ",").Append('"').Append(Geo[i]).Append("\":").Append(i);
        json.Append("},\"label\":{");
        for (var i = 0; i < Geo.Length; i++) json.Append(i == 0 ? "" : ",").Append('"').Append(Geo[i]).Append("\":\"Country ").Append(Geo[i]).Append('"');
        json.Append("}}},\"time\":{\"label\":\"Time\",\"category\":{\"index\":{\"2018\":0},\"label\":{\"2018\":\"2018\"}}}},");
        json.Append("\"role\":{\"time\":[\"time\"],\"geo\":[\"geo\"]}}");
        return json.ToString();
    }
}
