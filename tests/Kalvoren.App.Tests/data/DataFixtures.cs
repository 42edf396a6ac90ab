/*
 * Builds what the data tests run on: a small wired-up world, records with known figures, JSON-stat
 * answers as text, and maps that log calls instead of drawing. DataWorld takes its records,
 * formats and personas from Fixtures, and tests assert those figures literally, so a changed
 * number here breaks expectations elsewhere. Fixtures.Dataset and LiveAnswer.Write both produce
 * answer bodies, the first for one value per country code, the second for several dimensions with
 * status flags. RecordingMap.Install puts a map and a hologram into a controller, and their shapes
 * append to one shared call list.
 */
using Kalvoren.App.Data;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tests.Data;

/// <summary>
/// A headless world with an app controller, its text and result managers, a data container with
/// four fixture countries and the EU average, and a data updater on an inactive node (so it never
/// starts by itself; tests call it).
/// </summary>
internal sealed class DataWorld : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the host exists before the
    /// first node is made. It is also the one thing Dispose releases.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly AppController Controller;
    public readonly DataContainer Data;
    public readonly DataUpdate Update;

    /// <summary>
    /// Without rules the controller gets a plain new ResultData. The controller is built first
    /// because the container takes over its result manager further down.
    /// </summary>
    public DataWorld(ResultData? rules = null)
    {
        Controller = new SceneNode("AppController").AddComponent<AppController>();
        Controller.locaManager = new LocaManager();
        Controller.resultDataManager = new ResultDataManager();
        Controller._locaTemplate = new Loca();
        Controller._resultDataTemplate = rules ?? new ResultData();

        Data = new SceneNode("DataContainer").AddComponent<DataContainer>();
        Data.countryList = Fixtures.Countries();
        // The average carries the enum's default value as its name and is not in countryList, so
        // tests reach it through EU and not through Country(name).
        Data.euAverage = new Country(default, Fixtures.EU());
        Data.categoryFormatList = Fixtures.Formats();
        Data.characterList = Fixtures.Personas();
        // Container and controller share one manager instance, so a language switch through
        // SetLanguage holds for both.
        Data.resultDataManager = Controller.resultDataManager;
        Controller.dataComponent = Data;

        var updateNode = new SceneNode("DataUpdate");
        // The node is switched off before the component is added. In the other order the updater
        // would join an active node and could start its requests by itself.
        updateNode.SetActive(false);
        Update = updateNode.AddComponent<DataUpdate>();
        // A loopback address: a request sent by mistake stays on this machine and does not reach a
        // real service.
        Update.apiUrl = "http://127.0.0.1:9/api/";
        Controller.dataUpdate = Update;
    }

    public LocaManager Loca => Controller.locaManager!;

    /// <summary>
    /// The ! checks nothing at run time. If GetCountry gave null for a country outside the fixture
    /// list, Record would throw a NullReferenceException.
    /// </summary>
    public Country Country(Country.CountryNames name) => Data.GetCountry(name)!;

    public CountryInfoData Record(Country.CountryNames name) => Country(name).data;

    public CountryInfoData EU => Data.EUAverage.data;

    /// <summary>Switches texts and result rules to a language, as the language selection does.</summary>
    public void SetLanguage(string name)
    {
        // Texts and result rules are held by two managers, so both have to be switched. Switching
        // one alone would pair the texts of one language with the rules of another.
        Controller.locaManager!.SetActive(name);
        Controller.resultDataManager!.SetActive(name);
    }

    /// <summary>
    /// First throws when no persona has the name, so a typing error in a test fails here and does
    /// not leave the former persona active.
    /// </summary>
    public void Persona(Character.CharacterNames name) =>
        Data.ActiveCharacter = Data.Characters.First(c => c.CharacterName == name);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The factories build new objects on each call, so a test may overwrite a record without changing
/// the figures another world sees.
/// </summary>
internal static class Fixtures
{
    /// <summary>
    /// Pairs are given men first, women second. A figure of -1 means there is none, as for Malta's
    /// air pollution and nearly all of Liechtenstein.
    /// </summary>
    public static CountryInfoData Record(Country.CountryNames name, string code,
        float averageIncome, float employmentRate, float pps,
        (float Male, float Female) managers, (float Male, float Female) partTime, (float Male, float Female) payGap,
        float airPollution, float transport, float recycling, bool flag = true) => new()
    {
        countryName = name,
        shortCode = code,
        isFlagActive = flag,
        averageIncome = averageIncome,
        employmentRate = employmentRate,
        purchasingPowerStandard = pps,
        ManagerPositions = new(managers.Male, managers.Female),
        PartTimerWorker = new(partTime.Male, partTime.Female),
        PayGap = new(payGap.Male, payGap.Female),
        airPollution = airPollution,
        publicTransportation = transport,
        wasteRecycling = recycling,
    };

    /// <summary>
    /// EU: income figure 16 (purchasing power), pay gap 20 %. Germany is better than the EU in
    /// everything, France equal or worse, Malta has a negative pay gap and no air figure,
    /// Liechtenstein the largest income but its flag off.
    /// </summary>
    public static CountryInfoData EU() =>
        Record(default, "EU28", 15f, 90f, 16f, (60f, 40f), (8f, 30f), (20f, 16f), 12f, 70f, 45f);

    /// <summary>
    /// The pay gap follows from the two pay figures as difference over the men's: (25 - 21) / 25 =
    /// 16 % for Germany, (24 - 18) / 24 = 25 % for France and (15 - 16) / 15, about -6.7 %, for
    /// Malta. France ties with the EU in employment (90), air (12) and transport (70), which gives
    /// tests the equal case.
    /// </summary>
    public static List<Country> Countries() =>
    [
        new(Country.CountryNames.Germany, Record(Country.CountryNames.Germany, "DE", 24f, 96f, 20f, (70f, 45f), (10f, 45f), (25f, 21f), 10f, 80f, 65f)),
        new(Country.CountryNames.France, Record(Country.CountryNames.France, "FR", 16f, 90f, 14f, (50f, 50f), (6f, 25f), (24f, 18f), 12f, 70f, 40f)),
        new(Country.CountryNames.Malta, Record(Country.CountryNames.Malta, "MT", 12f, 97f, 14f, (80f, 20f), (4f, 20f), (15f, 16f), -1f, 60f, 9f)),
        new(Country.CountryNames.Liechtenstein, Record(Country.CountryNames.Liechtenstein, "LI", 40f, -1f, -1f, (-1f, -1f), (-1f, -1f), (-1f, -1f), -1f, -1f, 99f, flag: false)),
    ];

    /// <summary>
    /// The last argument is a .NET number format: N2 writes 16 with two decimals, N0 with none, and
    /// the decimal mark comes from the culture in use. Population has no unit.
    /// </summary>
    public static List<CategoryFormat> Formats() =>
    [
        new(Category.AverageIncome, " €", "N2"),
        new(Category.EmploymentRate, " %", "N1"),
        new(Category.PurchasingPowerStandard, " PPS", "N2"),
        new(Category.ManagerPositions, " %", "N0"),
        new(Category.PartTimeWorkers, " %", "N1"),
        new(Category.PayGap, " €", "N2"),
        new(Category.AirPollution, " µg/m³", "N1"),
        new(Category.PublicTransportation, " %", "N0"),
        new(Category.WasteRecycling, " %", "N1"),
        new(Category.Population, "", "N0"),
    ];

    /// <summary>
    /// The nine categories are split three by three with no overlap, and Population belongs to no
    /// persona. Only Matthis's country, France, has a record in Countries(); Latvia and Portugal
    /// have none.
    /// </summary>
    public static List<Character> Personas() =>
    [
        new(Character.CharacterNames.Matthis)
        {
            scenario = "scen1",
            country = Country.CountryNames.France,
            categories = [Category.AverageIncome, Category.EmploymentRate, Category.PurchasingPowerStandard],
        },
        new(Character.CharacterNames.Liva)
        {
            scenario = "scen2",
            country = Country.CountryNames.Latvia,
            categories = [Category.ManagerPositions, Category.PartTimeWorkers, Category.PayGap],
        },
        new(Character.CharacterNames.InesAndTiago)
        {
            scenario = "scen3",
            country = Country.CountryNames.Portugal,
            categories = [Category.AirPollution, Category.PublicTransportation, Category.WasteRecycling],
        },
    ];

    /// <summary>A JSON-stat dataset in the data service's map form: values by geo position, missing ones left out.</summary>
    public static string Dataset(params (string Code, double? Value)[] cells)
    {
        // A code's position is its place in the arguments, also when its value is null: DE=1,
        // FR=null, MT=3 gives the positions 0, 1, 2. Codes must differ, since they become the keys
        // of one object.
        var index = string.Join(",", cells.Select((c, i) => $"\"{c.Code}\":{i}"));
        // Positions are taken before the null values are filtered out, so in that example MT keeps
        // key 2 and the map reads "0":1,"2":3. Filtering first would move MT's value to FR. The
        // invariant culture keeps a decimal comma out of the JSON.
        var values = string.Join(",", cells.Select((c, i) => (c, i)).Where(x => x.c.Value != null)
            .Select(x => $"\"{x.i}\":{x.c.Value!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        // The dimensions around geo have size 1, so a cell number is the same as the geo position.
        return "{\"version\":\"2.0\",\"class\":\"dataset\",\"source\":\"fixture\",\"value\":{" + values
            + "},\"id\":[\"freq\",\"geo\",\"time\"],\"size\":[1," + cells.Length + ",1],\"dimension\":{\"geo\":{\"category\":{\"index\":{" + index + "}}}}}";
    }
}

/// <summary>
/// An answer shaped as the live service gives it: every dimension in the given order, value and
/// status as objects with string keys written in reverse order, the members around them, and the
/// geo codes without any cell listed in <c>positions-with-no-data</c>.
/// </summary>
internal static class LiveAnswer
{
    /// <summary>
    /// The callback gets one position per dimension, in the order of the dimensions argument, and
    /// returns the cell's value and status, either of which may be null. One dimension must be
    /// called "geo": without it FindIndex gives -1 and the array accesses below throw.
    /// </summary>
    public static string Write(string code, (string Id, string[] Codes)[] dimensions, Func<int[], (double? Value, string? Status)> cell)
    {
        var sizes = dimensions.Select(d => d.Codes.Length).ToArray();
        // The number of cells is the product of the sizes, so 1 × 2 × 3 categories make the cells
        // 0 to 5.
        var count = sizes.Aggregate(1, (a, b) => a * b);
        var value = new System.Text.Json.Nodes.JsonObject();
        var status = new System.Text.Json.Nodes.JsonObject();
        var geoAxis = Array.FindIndex(dimensions, d => d.Id == "geo");
        var geoWithData = new HashSet<int>();
        // JsonObject keeps insertion order, so counting down writes the highest key first. A
        // reader that counts members instead of reading their keys then gets wrong figures.
        for (var index = count - 1; index >= 0; index--)
        {
            var position = new int[sizes.Length];
            var rest = index;
            // Splits the cell number into positions, the last dimension running fastest. With
            // sizes 1, 2, 3 cell 4 gives 4 % 3 = 1 and rest 1, then 1 % 2 = 1 and rest 0, then 0:
            // the position [0, 1, 1].
            for (var k = sizes.Length - 1; k >= 0; k--)
            {
                position[k] = rest % sizes[k];
                rest /= sizes[k];
            }
            var (v, flag) = cell(position);
            var key = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // An empty cell gets no key at all; it is not written as null.
            if (v != null) value[key] = v.Value;
            if (flag != null) status[key] = flag;
            // A status alone is enough to count as data, so a geo code with only flagged,
            // valueless cells stays out of the no-data list.
            if (v != null || flag != null) geoWithData.Add(position[geoAxis]);
        }
        var dimension = new System.Text.Json.Nodes.JsonObject();
        foreach (var (id, codes) in dimensions)
        {
            // Both objects are made anew for each dimension because a JsonNode can have only one
            // parent.
            var index = new System.Text.Json.Nodes.JsonObject();
            var label = new System.Text.Json.Nodes.JsonObject();
            for (var i = 0; i < codes.Length; i++)
            {
                index[codes[i]] = i;
                label[codes[i]] = codes[i];
            }
            dimension[id] = new System.Text.Json.Nodes.JsonObject { ["label"] = id, ["category"] = new System.Text.Json.Nodes.JsonObject { ["index"] = index, ["label"] = label } };
        }
        // Lists positions, not codes: with EU28 and DE, where only DE has cells, the array is [0].
        var noData = new System.Text.Json.Nodes.JsonArray(Enumerable.Range(0, sizes[geoAxis]).Where(g => !geoWithData.Contains(g)).Select(g => (System.Text.Json.Nodes.JsonNode?)g).ToArray());
        // The updated member is fixed because tests compare it with the provenance of the
        // downloaded figures.
        var root = new System.Text.Json.Nodes.JsonObject
        {
            ["version"] = "2.0",
            ["class"] = "dataset",
            ["label"] = code,
            ["source"] = "fixture",
            ["updated"] = "2024-05-02T09:00:00+0200",
            ["value"] = value,
            ["status"] = status,
            ["id"] = new System.Text.Json.Nodes.JsonArray(dimensions.Select(d => (System.Text.Json.Nodes.JsonNode?)d.Id).ToArray()),
            ["size"] = new System.Text.Json.Nodes.JsonArray(sizes.Select(n => (System.Text.Json.Nodes.JsonNode?)n).ToArray()),
            ["dimension"] = dimension,
            ["extension"] = new System.Text.Json.Nodes.JsonObject
            {
                ["datasetId"] = code,
                ["positions-with-no-data"] = new System.Text.Json.Nodes.JsonObject { ["geo"] = noData, ["time"] = new System.Text.Json.Nodes.JsonArray() },
            },
        };
        return root.ToJsonString();
    }
}

/// <summary>A map that records what the statistics data asks of it.</summary>
internal sealed class RecordingMap : MapComponent
{
    /// <summary>
    /// Entries are plain text such as map.SetFlagActive(Germany, True), in the order of the calls.
    /// Booleans appear with a capital letter, as .NET writes them.
    /// </summary>
    public List<string> Calls = new();
    public string Label = "map";
    public readonly Dictionary<Country.CountryNames, RecordingShape> Shapes = new();

    public override void SetShapeActive(Country.CountryNames countryName, bool isActive) => Calls.Add($"{Label}.SetShapeActive({countryName}, {isActive})");

    public override void SetFlagActive(Country.CountryNames countryName, bool isActive) => Calls.Add($"{Label}.SetFlagActive({countryName}, {isActive})");

    /// <summary>
    /// Never returns null: the first request for a country creates its shape and later ones get the
    /// same object. A shape keeps the list that Calls holds at its creation, so replacing Calls
    /// afterwards does not redirect it.
    /// </summary>
    public override ICountryShape? GetCountryShape(Country.CountryNames countryName)
    {
        if (!Shapes.TryGetValue(countryName, out var shape)) Shapes[countryName] = shape = new RecordingShape(Label + "." + countryName, Calls);
        return shape;
    }

    /// <summary>Puts a large map and a hologram map, sharing one call list, into the app controller.</summary>
    public static (RecordingMap Map, RecordingHologram Holo) Install(AppController controller)
    {
        var map = new SceneNode("Map").AddComponent<RecordingMap>();
        var holo = new SceneNode("Holo").AddComponent<RecordingHologram>();
        holo.Label = "holo";
        // With one list a test can check the order of calls across both maps. The swap has to come
        // before the hologram makes a shape, or that shape would go on writing to the old list.
        holo.Calls = map.Calls;
        controller.mapComponent = map;
        controller.holoMapComponent = holo;
        return (map, holo);
    }
}

/// <summary>A hologram map that records what the statistics data asks of it.</summary>
internal sealed class RecordingHologram : HologramController
{
    /// <summary>
    /// Replaceable because Install points it at the map's list; a hologram made without Install
    /// keeps its own.
    /// </summary>
    public List<string> Calls = new();
    public string Label = "holo";
    public readonly Dictionary<Country.CountryNames, RecordingShape> Shapes = new();

    public override void SetShapeActive(Country.CountryNames countryName, bool isActive) => Calls.Add($"{Label}.SetShapeActive({countryName}, {isActive})");

    public override void SetFlagActive(Country.CountryNames countryName, bool isActive) => Calls.Add($"{Label}.SetFlagActive({countryName}, {isActive})");

    /// <summary>
    /// Works as in RecordingMap, with shapes of its own, so the same country has one shape here and
    /// another on the map, told apart by their labels.
    /// </summary>
    public override ICountryShape? GetCountryShape(Country.CountryNames countryName)
    {
        if (!Shapes.TryGetValue(countryName, out var shape)) Shapes[countryName] = shape = new RecordingShape(Label + "." + countryName, Calls);
        return shape;
    }
}

/// <summary>
/// The label joins map and country, so an entry reads holo.Germany.SetOutline(1) and shows which
/// map's shape was called.
/// </summary>
internal sealed class RecordingShape(string label, List<string> calls) : ICountryShape
{
    public void SetColor(Color col) => calls.Add($"{label}.SetColor({col.ToHtml(false)})");
    public void SetColorFocused(Color col) => calls.Add($"{label}.SetColorFocused({col.ToHtml(false)})");
    public void SetOutline(int isOutline) => calls.Add($"{label}.SetOutline({isOutline})");
}
