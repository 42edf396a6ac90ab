/*
 * Serialises the statistics held in a data container into one indented JSON text. The
 * parameterless overload takes the app controller's container and hands it to the static one,
 * which needs no controller and also accepts null. Each record passes through the same writer, so
 * countries and the EU average share one layout: identity and switches, then figures, then a
 * provenance object per category. All helpers write to the same forward-only JSON writer, so the
 * order of the calls is the order of the output, and every start call needs its matching end.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

public partial class DataUpdate
{
    /// <summary>
    /// Every country record and the EU average as one JSON document (<c>countries</c> in list
    /// order, <c>euAverage</c>), with the records' field names. Missing values are negative, as
    /// stored. For an operator checking a data service, and for tests.
    /// </summary>
    public string DumpStatisticsJson() => DumpStatisticsJson(AppController.Instance.Data.OrNone());

    public static string DumpStatisticsJson(DataContainer? data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteStartArray("countries");
            // Without a container the document keeps its shape: an empty countries array and a
            // null euAverage. A country without a record is left out, so array positions need not
            // match the list.
            if (data != null)
                foreach (var country in data.countryList)
                    if (country?.data != null) WriteRecord(json, country.data, isEuAverage: false);
            json.WriteEndArray();
            json.WritePropertyName("euAverage");
            if (data?.EUAverage?.data != null) WriteRecord(json, data.EUAverage.data, isEuAverage: true);
            else json.WriteNullValue();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The name the dump gives the EU average record, which has no country of its own.</summary>
    public const string EuAverageName = "EU average";

    /// <summary>
    /// The order here is the order of the provenance entries, and each enum member's name becomes a
    /// JSON key, so renaming a member changes the output.
    /// </summary>
    private static readonly Category[] Provenanced =
    [
        Category.Population, Category.AverageIncome, Category.EmploymentRate, Category.PurchasingPowerStandard,
        Category.ManagerPositions, Category.PartTimeWorkers, Category.PayGap,
        Category.AirPollution, Category.PublicTransportation, Category.WasteRecycling,
    ];

    private static void WriteRecord(Utf8JsonWriter json, CountryInfoData record, bool isEuAverage)
    {
        json.WriteStartObject();
        json.WriteString("countryName", isEuAverage ? EuAverageName : record.countryName.ToString());
        json.WriteString("shortCode", record.shortCode);
        json.WriteBoolean("isShapeActive", record.isShapeActive);
        json.WriteBoolean("isFlagActive", record.isFlagActive);
        // Population is written as a JSON string, unlike the other figures, which are numbers.
        json.WriteString("population", record.population);
        Number(json, "averageIncome", record.averageIncome);
        Number(json, "employmentRate", record.employmentRate);
        Number(json, "purchasingPowerStandard", record.purchasingPowerStandard);
        Pair(json, "ManagerPositions", record.ManagerPositions);
        Pair(json, "PartTimerWorker", record.PartTimerWorker);
        Pair(json, "PayGap", record.PayGap);
        Number(json, "airPollution", record.airPollution);
        Number(json, "publicTransportation", record.publicTransportation);
        Number(json, "wasteRecycling", record.wasteRecycling);
        json.WriteStartObject("provenance");
        foreach (var category in Provenanced)
            WriteProvenance(json, category.ToString(), record.Provenance(category), isEuAverage ? record.shortCode : null);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    // "aggregate" only for the EU average: the downloaded aggregate, or the built-in record's own code.
    private static void WriteProvenance(Utf8JsonWriter json, string name, FigureProvenance provenance, string? builtInAggregate)
    {
        json.WriteStartObject(name);
        if (provenance.Period != null) json.WriteString("period", provenance.Period);
        else json.WriteNull("period");
        json.WriteString("origin", provenance.Origin == FigureOrigin.Download ? "download" : "built-in");
        json.WriteString("dataset", provenance.Dataset);
        if (provenance.Status != null) json.WriteString("status", provenance.Status);
        else json.WriteNull("status");
        // For a country the argument is null and the key is absent; for the EU average a
        // downloaded aggregate wins over the record's short code.
        if (builtInAggregate != null) json.WriteString("aggregate", provenance.Aggregate ?? builtInAggregate);
        json.WriteEndObject();
    }

    private static void Pair(Utf8JsonWriter json, string name, CountryInfoData.GenderSpecificData? pair)
    {
        json.WriteStartObject(name);
        // A missing pair gives -1 for both sexes, in line with the negative marker for missing
        // values.
        Number(json, "maleData", pair?.maleData ?? -1f);
        Number(json, "femaleData", pair?.femaleData ?? -1f);
        json.WriteEndObject();
    }

    // JSON has no NaN or infinity; such a value is as good as none.
    private static void Number(Utf8JsonWriter json, string name, float value)
    {
        // The writer throws on a non-finite number, which would abort the whole dump.
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteNull(name);
    }
}
