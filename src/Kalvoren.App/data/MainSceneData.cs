using Kalvoren.App.Content;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Data;

/// <summary>
/// The main scene's share of the statistics: the data container with the country records,
/// personas, formats and the result rules' template, and the data updater with the shipped data
/// file. The main scene's builder calls it after the app controller is built.
/// </summary>
public static class MainSceneData
{
    /// <summary>The shipped data file (<c>assets/data/kalvoren-data.csv</c>); also the name looked for on the portal.</summary>
    public const string DataFileName = "kalvoren-data";

    public sealed record Parts(DataContainer DataContainer, DataUpdate DataUpdate);

    /// <summary>
    /// Builds the nodes under <paramref name="parent"/> and hands them to
    /// <paramref name="controller"/>. Run inside the scene build, so that the components wake
    /// only once their references are set. Every build reads fresh records from the assets.
    /// </summary>
    public static Parts Build(Transform? parent, AppController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var records = CountryRecordsAsset.Load();
        var container = new SceneNode("DataContainer", parent).AddComponent<DataContainer>();
        container.countryList = records.Countries;
        container.euAverage = records.EUAverage;
        container.characterList = PersonasAsset.Load();
        container.categoryFormatList = CategoryFormatsAsset.Load();
        container.resultDataManager = controller.resultDataManager;
        // Each language's result rules are copied from this template when first used.
        controller._resultDataTemplate = ResultRulesAsset.Load();

        var update = new SceneNode("DataUpdate", parent).AddComponent<DataUpdate>();
        update.languagesCSV = Resources.Load<TextAsset>("data/" + DataFileName);
        if (update.languagesCSV == null) Log.Error($"The shipped data file data/{DataFileName}.csv is missing");

        controller.dataComponent = container;
        controller.dataUpdate = update;
        return new Parts(container, update);
    }
}
