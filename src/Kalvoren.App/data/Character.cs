using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// A persona with its scenario: the three categories it cares about, its home country, portrait and
/// music. The visible texts are looked up under the scenario key followed by a suffix.
/// </summary>
[Serializable]
public class Character
{
    public enum CharacterNames : int
    {
        Matthis = 0,
        Liva = 1,
        InesAndTiago = 2,
    }

    /// <summary>The scenario key; the prefix of the persona's text keys.</summary>
    public string scenario = "";
    public CharacterNames characterName;
    public List<Category> categories = new();
    public global::Country.CountryNames country;
    public Texture? portrait;
    public string descriptionFull = "";
    public string descriptionShort = "";
    public string title = "";
    public string introductionText = "";
    public string fullName = "";
    public string task = "";
    public string resultTier1 = "";
    public string resultTier2 = "";
    public string resultTier3 = "";
    public AudioClip? backgroundTrack;

    public Character() { }

    public Character(CharacterNames characterName) => this.characterName = characterName;

    public CharacterNames CharacterName => characterName;
    public List<Category> Categories => categories;
    public global::Country.CountryNames Country => country;
    public Texture? Portrait => portrait;
    public string ResultTier1 => resultTier1;
    public string ResultTier2 => resultTier2;
    public string ResultTier3 => resultTier3;
    public AudioClip? BackgroundTrack => backgroundTrack;

    public string DescriptionFull => LocalText("_desc_full");
    public string DescriptionShort => LocalText("_desc_short");
    public string Title => LocalText("_title");
    public string IntroductionText => LocalText("_intro");
    public string FullName => LocalText("_name");
    public string Task => LocalText("_task");

    private string LocalText(string suffix) => AppController.Instance.Loca.GetLoca(scenario + suffix);

    public override string ToString() => characterName.ToString();
}
