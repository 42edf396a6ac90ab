/*
 * Times two parsing jobs through Harness.Measure: DataUpdate.ReadTextData on the shipped text
 * file, and ReadDataset with ValuesByGeo on a JSON-stat answer. Run first wires a controller, its
 * templates and a data container by hand inside a HeadlessHost, because no scene is loaded here to
 * build them. The JSON text comes from Dataset33, built once before timing so that only the
 * reading is measured. The Geo array fixes both the cell numbers and the country index of that
 * text, which keeps values and codes aligned.
 */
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
        // The node is switched off before the component is added, so DataUpdate is attached to an
        // inactive node; the benchmark calls its methods directly.
        updateNode.SetActive(false);
        var update = updateNode.AddComponent<DataUpdate>();

        var file = Resources.Load<TextAsset>("data/" + Kalvoren.App.Data.MainSceneData.DataFileName)
            ?? throw new InvalidOperationException("the shipped data file is missing");
        var text = file.Text;
        // Parsing a whole file is slow, so far fewer runs are used than the harness defaults. Of
        // the 300 sorted samples, number 150 is reported as the median and number 285 as the 95th
        // percentile.
        results.Add(Harness.Measure($"DataUpdate.ReadTextData, shipped file ({text.Split('\n').Length} lines)",
            () => update.ReadTextData(text), budgetMs: 5, budgetBytes: 2_000_000, warmup: 20, runs: 300));

        var body = Dataset33();
        // Adding each answer to sink uses the result of the read. DE sits at position 5, so every
        // run adds 5 + 5 * 0.7 = 8.5.
        var sink = 0.0;
        results.Add(Harness.Measure($"JSON-stat read, 33 geo codes ({body.Length} chars)",
            () => sink += DataUpdate.ValuesByGeo(DataUpdate.ReadDataset(body))["DE"], budgetMs: 0.2, budgetBytes: 64_000));
        GC.KeepAlive(sink);
        return results;
    }

    /// <summary>
    /// The position of a code is its cell number in the dataset. Dataset33 also holds the length 33
    /// and the missing cell 30 (LI) as literals, so a change to this list has to be carried over
    /// there.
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
            // The invariant culture keeps the decimal point; a culture that writes a comma would
            // produce broken JSON. Only cell 0 goes without a leading comma, which works because
            // the skipped cell is a later one.
            json.Append(i == 0 ? "" : ",").Append('"').Append(i).Append("\":").Append((5 + i * 0.7).ToString("0.0", CultureInfo.InvariantCulture));
        }
        json.Append("},\"status\":{\"30\":\":\"},\"id\":[\"freq\",\"nace_r2\",\"indic_se\",\"sex\",\"isco08\",\"age\",\"worktime\",\"geo\",\"time\"],");
        // Every dimension but geo has size 1, so the flat cell number equals the geo index: cell 5
        // is DE. A second category anywhere else would break that and need more values.
        json.Append("\"size\":[1,1,1,1,1,1,1,33,1],\"dimension\":{");
        // Each of these dimensions ends with a comma, which is valid only because geo and time are
        // appended after them.
        foreach (var (id, code) in new[] { ("freq", "A"), ("nace_r2", "B-S_X_O"), ("indic_se", "ERN_MN_EUR"), ("sex", "M"), ("isco08", "OC2"), ("age", "Y_LT30"), ("worktime", "TOTAL") })
            json.Append('"').Append(id).Append("\":{\"label\":\"").Append(id).Append("\",\"category\":{\"index\":{\"").Append(code).Append("\":0},\"label\":{\"").Append(code).Append("\":\"").Append(code).Append("\"}}},");
        json.Append("\"geo\":{\"label\":\"Geopolitical entity\",\"category\":{\"index\":{");
        for (var i = 0; i < Geo.Length; i++) json.Append(i == 0 ? "" : ",").Append('"').Append(Geo[i]).Append("\":").Append(i);
        json.Append("},\"label\":{");
        for (var i = 0; i < Geo.Length; i++) json.Append(i == 0 ? "" : ",").Append('"').Append(Geo[i]).Append("\":\"Country ").Append(Geo[i]).Append('"');
        json.Append("}}},\"time\":{\"label\":\"Time\",\"category\":{\"index\":{\"2018\":0},\"label\":{\"2018\":\"2018\"}}}},");
        json.Append("\"role\":{\"time\":[\"time\"],\"geo\":[\"geo\"]}}");
        return json.ToString();
    }
}
