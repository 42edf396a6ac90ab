using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// The main scene's share of flow and texts: the app controller with its text and result managers
/// and their templates, the change manager that switches and remembers the language, and the
/// loader that picks the language at start. The main scene's builder calls it.
/// </summary>
public static class MainSceneLocalisation
{
    /// <summary>What <see cref="Build"/> placed, for the builders of later parts that refer to it.</summary>
    public sealed record Parts(
        AppController AppController,
        LocaManager LocaManager,
        ResultDataManager ResultDataManager,
        LocaChangeManager LocaChangeManager,
        LocaLoader LocaLoader);

    /// <summary>
    /// Builds the nodes under <paramref name="parent"/> (null: at the scene's root). Run inside the
    /// scene build, so that the components wake only once their references are set.
    /// </summary>
    public static Parts Build(Transform? parent)
    {
        var locaManager = new LocaManager();
        var resultDataManager = new ResultDataManager();
        var changeManager = new LocaChangeManager { LocaManager = locaManager, ResultDataManager = resultDataManager };

        var controller = new SceneNode("AppController", parent).AddComponent<AppController>();
        controller.locaManager = locaManager;
        controller.resultDataManager = resultDataManager;
        // The tables start empty; the data file fills each language's copy at start.
        controller._locaTemplate = new Loca();
        controller._resultDataTemplate = new ResultData();

        var loader = new SceneNode("LocaLoader", parent).AddComponent<LocaLoader>();
        loader.locaChangeManager = changeManager;

        return new Parts(controller, locaManager, resultDataManager, changeManager, loader);
    }
}
