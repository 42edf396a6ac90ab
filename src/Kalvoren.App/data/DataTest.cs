using System.Collections;
using Kalvoren.App;
using Kalvoren.Engine;

/// <summary>
/// A diagnostic outside the flow: fetches one dataset (average income, both sexes) from the data
/// service and logs its source label or the error. Not part of the main scene.
/// </summary>
public class DataTest : Component
{
    public const string Query = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_EUR&sex=T&precision=1&isco08=OC2&lastTimePeriod=1&age=Y_LT30&worktime=TOTAL";

    /// <summary>The data-service base; null: the settings' address.</summary>
    public string? apiUrl;

    /// <summary>The members of the answer this diagnostic reads.</summary>
    public class Test
    {
        public string? source;
        public Dictionary<long, double> value = new();
    }

    /// <summary>The answer read, once the request has succeeded.</summary>
    public Test? Result { get; private set; }

    protected override void Start()
    {
        apiUrl ??= LaunchSession.Of(World).Apply(Kalvoren.App.Content.DataServiceSettingsAsset.Load()).ApiUrl;
        StartTask(Fetch(apiUrl + Query));
    }

    private IEnumerator Fetch(string address)
    {
        var request = WebRequest.Get(address, DataUpdate.DATA_TIMEOUT_SECONDS);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Note(request.Error ?? "request failed");
            yield break;
        }
        try
        {
            var dataset = DataUpdate.ReadDataset(request.Text);
            Result = new Test { source = dataset.source, value = dataset.value };
            Log.Note(dataset.source ?? "(no source)");
        }
        catch (DataUpdate.DatasetFormatException e)
        {
            Log.Warning($"{address}: the body is not a dataset ({e.Message})");
        }
    }
}
