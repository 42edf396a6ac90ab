using System.Reflection;
using Kalvoren.App.Content;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tests.Fuzz;

/// <summary>
/// The readers' targets with the shipped assets: an app controller with text and result
/// managers, a data container with the 32 country records and the EU average, and a data updater
/// on an inactive node (it never starts by itself). <see cref="Reset"/> puts everything back
/// between cases without building a new world, so that a fuzz case costs what the reading costs.
/// </summary>
internal sealed class ReaderWorld : IDisposable
{
    public const string Poison = "\u2063unset";

    private static readonly FieldInfo[] QueryFields = typeof(DataUpdate).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string)).ToArray();

    private readonly Dictionary<FieldInfo, object?> pristine = new();

    public ReaderWorld()
    {
        Host = new HeadlessHost();
        Controller = new SceneNode("AppController").AddComponent<AppController>();
        Controller._locaTemplate = new Loca();
        // Result texts start blank, so that a text that arrives is told from one that was there.
        var rules = ResultRulesAsset.Load();
        foreach (var persona in rules.characters)
        {
            foreach (var entry in persona.results) entry.text = "";
            foreach (var star in persona.starResults) star.text = "";
        }
        Controller._resultDataTemplate = rules;

        var records = CountryRecordsAsset.Load();
        Data = new SceneNode("DataContainer").AddComponent<DataContainer>();
        Data.countryList = records.Countries;
        Data.euAverage = records.EUAverage;
        Data.characterList = PersonasAsset.Load();
        Data.categoryFormatList = CategoryFormatsAsset.Load();
        Controller.dataComponent = Data;

        var node = new SceneNode("DataUpdate");
        node.SetActive(false);
        Update = node.AddComponent<DataUpdate>();
        Update.apiUrl = "http://127.0.0.1:9/api/";
        Update.dataServiceBase = "http://127.0.0.1:9/api/";
        Controller.dataUpdate = Update;
        foreach (var field in QueryFields) pristine[field] = field.GetValue(Update);
        Reset();
    }

    public HeadlessHost Host { get; }
    public AppController Controller { get; }
    public DataContainer Data { get; }
    public DataUpdate Update { get; }

    public LocaManager Loca => Controller.locaManager!;
    public ResultDataManager Results => Controller.resultDataManager!;

    public IEnumerable<CountryInfoData> Records => Data.countryList.Select(c => c.data).Append(Data.EUAverage.data);

    /// <summary>Fresh text tables and result rules, the data updater's queries as built, an empty log.</summary>
    public void Reset()
    {
        Controller.locaManager = new LocaManager();
        Controller.resultDataManager = new ResultDataManager();
        Data.resultDataManager = Controller.resultDataManager;
        foreach (var (field, value) in pristine) field.SetValue(Update, value);
        Host.LogCapture.Clear();
    }

    public void Dispose() => Host.Dispose();
}
