using System.Numerics;
using Kalvoren.App.Content;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Map;

/// <summary>
/// A scene with just what the map needs: the app controller with the shipped country records,
/// personas and asset catalogue, the common UI parent, a player anchor at the origin and the map
/// built by the main scene's map builder — from the shipped outlines, or from a few squares.
/// </summary>
internal sealed class MapStage : IDisposable
{
    public const float Step = 1f / 30f;
    public const string SceneName = "MapStage";

    public readonly HeadlessHost Host = new(Step);

    public MapStage(Func<EuropeMapAsset.Outlines>? outlines = null, Func<MapSettingsAsset.Settings>? settings = null)
    {
        Host.RegisterScene(SceneName, _ =>
        {
            var root = new SceneNode("Root");
            Anchor = new SceneNode("PlayerAnchor", root.Transform).Transform;
            Controller = new SceneNode("AppController", root.Transform).AddComponent<AppController>();
            var records = CountryRecordsAsset.Load();
            Data = new SceneNode("DataContainer", root.Transform).AddComponent<DataContainer>();
            Data.countryList = records.Countries;
            Data.euAverage = records.EUAverage;
            Data.characterList = PersonasAsset.Load();
            Data.categoryFormatList = CategoryFormatsAsset.Load();
            Controller.dataComponent = Data;
            Assets = new SceneNode("AssetDB", root.Transform).AddComponent<AssetDB>();
            AssetCatalogueAsset.LoadInto(Assets);
            Controller.assets = Assets;
            new SceneNode("UiElementsParent", root.Transform) { Tag = UiMover.UiElementsParentTag }.SetActive(true);
            Parts = MainSceneMap.Build(root.Transform, Anchor, Controller, settings?.Invoke() ?? Settings(), outlines?.Invoke() ?? Squares());
        });
        SceneManager.LoadScene(SceneName);
        Assert.True(Parts != null, "the map stage was not built:\n" + Log());
        Host.Step();
    }

    public AppController Controller { get; private set; } = null!;
    public DataContainer Data { get; private set; } = null!;
    public AssetDB Assets { get; private set; } = null!;
    public Transform Anchor { get; private set; } = null!;
    public MainSceneMap.Parts Parts { get; private set; } = null!;
    public MapComponent Map => Parts.Map;

    public CountryComponent Country(Country.CountryNames name) => Map.GetCountry(name)!;

    /// <summary>The scenario's categories in the persona's order, and those of them that are active.</summary>
    public void Categories(Category[] persona, params Category[] active)
    {
        Data.categoryList.Clear();
        Data.categoryList.AddRange(persona);
        Data.SetActiveCategories(active.ToList());
    }

    /// <summary>Shows the map (reset, move-in, show animation) and lets the flags fade in.</summary>
    public void ShowMap()
    {
        Map.Reset();
        Map.MoveIn();
        Assert.True(Host.StepUntil(() => Map.IsZoomedToMap && !Map.IsInTransition, 600), "the map was not shown");
        Host.StepSecondsFor(1.1f);
    }

    public void Seconds(float seconds) => Host.StepSecondsFor(seconds);

    public static readonly Vector2 GermanyAt = new(0f, 0f);
    public static readonly Vector2 FranceAt = new(-6f, -5f);
    public static readonly Vector2 SpainAt = new(-12f, -12f);

    /// <summary>Three square countries (two units a side) on a square of land.</summary>
    public static EuropeMapAsset.Outlines Squares() => new(
        new Dictionary<Country.CountryNames, EuropeMapAsset.CountryOutline>
        {
            [global::Country.CountryNames.Germany] = Square(global::Country.CountryNames.Germany, GermanyAt),
            [global::Country.CountryNames.France] = Square(global::Country.CountryNames.France, FranceAt),
            [global::Country.CountryNames.Spain] = Square(global::Country.CountryNames.Spain, SpainAt),
        },
        [new EuropeMapAsset.Polygon(Ring(new Vector2(-20f, -20f), 40f), [])]);

    public static EuropeMapAsset.CountryOutline Square(Country.CountryNames name, Vector2 at) =>
        new(name, "xx", at, [new EuropeMapAsset.Polygon(Ring(at - Vector2.One, 2f), [])]);

    private static Vector2[] Ring(Vector2 min, float size) =>
        [min, min + new Vector2(size, 0f), min + new Vector2(size, size), min + new Vector2(0f, size)];

    /// <summary>Germany brought forward doubles the map, France quadruples it, Spain leaves it.</summary>
    public static MapSettingsAsset.Settings Settings() => new()
    {
        Constants = new EuMapConstants
        {
            _defaultColor = new Color(0.2f, 0.4f, 0.6f, 1f),
            _focusColor = new Color(1f, 0.8f, 0f, 1f),
            _yellowSelected = new Color(1f, 0.9f, 0.1f, 1f),
            moveOutDuration = 1f,
            moveBetweenDuration = 1f,
            widgetFadeOutTime = 0.5f,
        },
        OverviewPoint = new Vector2(0f, -16f),
        HiddenScale = 0.01f,
        ShowSeconds = 0.5f,
        HideSeconds = 0.5f,
        Countries = new()
        {
            [global::Country.CountryNames.Germany] = new(2f, 2f, 20f, 1f, 3f),
            [global::Country.CountryNames.France] = new(4f, 2f, 20f, 1f, 3f),
            [global::Country.CountryNames.Spain] = new(1f, 2f, 20f, 1f, 3f),
        },
    };

    public string Log() => string.Join("\n", Host.LogCapture.Entries.Select(e => e.Level + ": " + e.Message));

    public void Dispose() => Host.Dispose();
}
