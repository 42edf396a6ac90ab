using Kalvoren.App.Content;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>
/// A headless world for the scenario's screens: an app controller with English texts for the keys
/// the screens use, the shipped country records, personas, formats and asset catalogue. No scene,
/// no map: the screens are made straight from their templates.
/// </summary>
internal sealed class ScreenWorld : IDisposable
{
    public const float Step = 1f / 30f;

    public readonly HeadlessHost Host = new(Step);
    public readonly AppController Controller;
    public readonly DataContainer Data;
    public readonly AssetDB Assets;

    public ScreenWorld()
    {
        Controller = new SceneNode("AppController").AddComponent<AppController>();
        Controller.locaManager = new LocaManager();
        Controller.resultDataManager = new ResultDataManager();
        Controller._locaTemplate = new Loca();
        Controller._resultDataTemplate = ResultRulesAsset.Load();

        var records = CountryRecordsAsset.Load();
        Data = new SceneNode("DataContainer").AddComponent<DataContainer>();
        Data.countryList = records.Countries;
        Data.euAverage = records.EUAverage;
        Data.characterList = PersonasAsset.Load();
        Data.categoryFormatList = CategoryFormatsAsset.Load();
        Data.resultDataManager = Controller.resultDataManager;
        Controller.dataComponent = Data;

        Assets = new SceneNode("AssetDB").AddComponent<AssetDB>();
        AssetCatalogueAsset.LoadInto(Assets);
        Controller.assets = Assets;

        foreach (var category in Enum.GetValues<Category>())
        {
            Text(category.ToString(), category + " name");
            Text(category + "_tooltip", category + " tooltip");
        }
        foreach (var name in Enum.GetValues<Country.CountryNames>()) Text(name.ToString(), name.ToString());
    }

    public Loca English => Controller.locaManager!.GetLocaViaCode("English");

    /// <summary>Gives <paramref name="key"/> a text in the English table.</summary>
    public void Text(string key, string value) => English.UpdateLoca(key, value);

    public Country Country(Country.CountryNames name) => Data.GetCountry(name)!;

    public CountryInfoData EU => Data.EUAverage.data;

    /// <summary>The persona's scenario as the opening states prepare it: its categories active, nothing pinned.</summary>
    public Character StartScenario(Character.CharacterNames persona)
    {
        var character = Data.Characters.First(c => c.CharacterName == persona);
        Data.ActiveCharacter = character;
        Data.SetScenarioCategories();
        Data.ResetActiveCategories();
        Data.Initialize();
        Data.PinnedCountries = new List<Country>();
        Data.ShowAverage = false;
        Data.CanUserPinCountries = true;
        Data.ShowPinnedCountries = true;
        return character;
    }

    /// <summary>The scenario of the persona that cares about <paramref name="category"/>.</summary>
    public Character StartScenarioWith(Category category) =>
        StartScenario(Data.Characters.First(c => c.Categories.Contains(category)).CharacterName);

    public void Dispose() => Host.Dispose();
}
