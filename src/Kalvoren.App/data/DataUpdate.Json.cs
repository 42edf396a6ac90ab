using Kalvoren.App.Data;

/// <summary>The data service's answers: JSON-stat datasets, read by <see cref="JsonStatReader"/>.</summary>
public partial class DataUpdate
{
    /// <summary>The members of a JSON-stat dataset the statistics need.</summary>
    public class JsonObject
    {
        /// <summary>Data source label; read, not used.</summary>
        public string? source;
        public string? label;
        public string? updated;
        /// <summary>The dataset code the answer names (<c>extension.datasetId</c>), if any.</summary>
        public string? datasetId;
        /// <summary>Values by flat cell index. Kept in double precision: populations exceed a float's 24 bits.</summary>
        public Dictionary<long, double> value = new();
        /// <summary>Status flags by flat cell index (-1: one flag for every cell).</summary>
        public Dictionary<long, string> status = new();
        public JsonDimension dimension = new();
        /// <summary>Dimension ids in cell order and their sizes, when the dataset gives them.</summary>
        public List<string>? id;
        public List<int>? size;
        /// <summary>The category index of every other dimension of the layout: id → code → position.</summary>
        public Dictionary<string, Dictionary<string, int>> categories = new(StringComparer.Ordinal);
        /// <summary>Geo positions the service lists without any data (<c>extension.positions-with-no-data</c>).</summary>
        public HashSet<int> geoWithoutData = new();
    }

    public class JsonDimension
    {
        public JsonGeo geo = new();
    }

    public class JsonGeo
    {
        public JsonCategory category = new();
    }

    public class JsonCategory
    {
        /// <summary>Geo code → position of the code in the geo dimension.</summary>
        public Dictionary<string, int> index = new(StringComparer.Ordinal);
    }

    /// <summary>A body that is not a dataset of the expected shape; the message says what is wrong.</summary>
    public sealed class DatasetFormatException(string message) : Exception(message);

    /// <inheritdoc cref="JsonStatReader.Read"/>
    public static JsonObject ReadDataset(string body) => JsonStatReader.Read(body);

    /// <summary>
    /// Geo code → value, as <see cref="JsonStatReader.Figures"/> reads them for <paramref name="request"/>
    /// (whose repeated parameters are the dimensions added up); empty when the dataset is ambiguous.
    /// </summary>
    public static Dictionary<string, double> ValuesByGeo(JsonObject dataset, string request = "")
    {
        var reading = JsonStatReader.Figures(dataset, JsonStatReader.SummedDimensions(request));
        return reading.ByGeo.ToDictionary(p => p.Key, p => p.Value.Value, StringComparer.Ordinal);
    }
}
