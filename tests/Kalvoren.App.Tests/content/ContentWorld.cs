using System.Text.RegularExpressions;
using Kalvoren.App.Data;
using Kalvoren.App.Tests.Data;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Content;

/// <summary>
/// The main scene's text managers, data container and data updater built from the shipped assets,
/// offline, with recording maps, after the shipped data file has been read.
/// </summary>
internal sealed class ContentWorld : IDisposable
{
    public static readonly string[] Languages = ["English", "Deutsch", "Français", "Español"];

    public ContentWorld()
    {
        Host = new HeadlessHost();
        LaunchSession.StartIn(Host.World, new LaunchSession { Offline = true });
        Host.RegisterScene("Main", _ =>
        {
            var flow = MainSceneLocalisation.Build(null);
            var data = MainSceneData.Build(null, flow.AppController);
            Controller = flow.AppController;
            Data = data.DataContainer;
            Update = data.DataUpdate;
            Map = RecordingMap.Install(Controller).Map;
        });
        SceneManager.LoadScene("Main");
        Assert.True(Host.StepUntil(() => Update is { IsLocaUpdated: true }, 60), "the shipped data file was not read");
    }

    public HeadlessHost Host { get; }
    public AppController Controller { get; private set; } = null!;
    public DataContainer Data { get; private set; } = null!;
    public DataUpdate Update { get; private set; } = null!;
    public RecordingMap Map { get; private set; } = null!;

    public Loca Texts(string language) => Controller.LocaManager!.GetLocaViaCode(language);

    public ResultData Results(string language) => Controller.ResultDataManager!.GetLocaViaCode(language);

    public void SetLanguage(string language)
    {
        Controller.LocaManager!.SetActive(language);
        Controller.ResultDataManager!.SetActive(language);
    }

    public Character Persona(Character.CharacterNames name) => Data.Characters.First(c => c.CharacterName == name);

    public void Dispose() => Host.Dispose();

    // ---- the shipped files, read as text ----

    public static string AssetText(string relative) => File.ReadAllText(Path.Combine(Kalvoren.Engine.Application.AssetsPath, relative));

    public static string[] DataFileLines() => Regex.Split(AssetText("data/" + MainSceneData.DataFileName + ".csv"), "\r\n|\r|\n");

    /// <summary>The keys of assets/text/keys.txt: the text before the first tab of every line that is not blank or a comment.</summary>
    public static List<string> ListedKeys() => AssetText("text/keys.txt")
        .Split('\n')
        .Select(l => l.TrimEnd('\r'))
        .Where(l => l.Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split('\t')[0].Trim())
        .ToList();

    /// <summary>Characters the shipped font faces hold (and the line break a text may contain); U+202F is the narrow
    /// no-break space French sets before ; ! ?.</summary>
    public static bool IsCovered(char c) =>
        c == '\n'
        || c is >= ' ' and <= '~'
        || c is >= '\u00A0' and <= '\u017F'
        || "€„“”‚‘’«»–—…¿¡•·\u202F".Contains(c);
}
