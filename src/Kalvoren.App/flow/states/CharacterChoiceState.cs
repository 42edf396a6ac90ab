using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// The choice of a persona: the three cards, the detail view of the one clicked, and its
/// confirmation, which starts the scenario. The back button leaves a detail view first, then the state.
/// </summary>
public class CharacterChoiceState : BaseState
{
    private CharacterScreen? screen;
    private LocaManager? listeningTo;

    public CharacterChoiceState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine) { }

    private static DataContainer? Data => AppController.Instance.Data.OrNone();

    public override void Begin()
    {
        screen = ScreenController.Instance.GetScreen<CharacterScreen>();
        if (screen == null) return;
        // Back to the overview of all personas at once.
        screen.Show();
        SetupCharacters();

        var data = Data;
        if (data != null)
        {
            data.ActiveCharacter = null;
            data.ResetForCharacter();
            data.ResetActiveCategories();
        }

        screen.CharacterConfirmedEvent += OnCharacterConfirmed;
        screen.CharacterChosenEvent += OnCharacterChosen;
        screen.CharacterCancelledEvent += OnCharacterCancelled;
        listeningTo = screen.locaManager;
        if (listeningTo != null) listeningTo.LocaChanged += OnLocaChanged;

        AudioController.Find()?.SetTrack(AppController.Instance.Assets?.MusicTracks.Main);
    }

    public override void End()
    {
        if (screen == null) return;
        screen.CharacterConfirmedEvent -= OnCharacterConfirmed;
        screen.CharacterChosenEvent -= OnCharacterChosen;
        screen.CharacterCancelledEvent -= OnCharacterCancelled;
        if (listeningTo != null) listeningTo.LocaChanged -= OnLocaChanged;
        listeningTo = null;
        screen.Hide();
    }

    public override void GoBack()
    {
        if (Data?.ActiveCharacter != null) OnCharacterCancelled();
        else BaseStateMachine.SetActiveState(StateNames.States.WelcomeState);
    }

    /// <summary>Every card shows its persona's title and short description, in the persona list's order.</summary>
    public void SetupCharacters()
    {
        var data = Data;
        if (screen == null || data == null) return;
        var personas = data.Characters;
        for (var i = 0; i < personas.Count; i++)
        {
            var persona = personas[i];
            if (persona == null) continue;
            screen.SetupCharacterElement(i, persona.CharacterName, persona.Title, persona.DescriptionShort, UiSprites.From(persona.Portrait));
        }
    }

    /// <summary>A card was clicked: its persona becomes the active one and its detail view opens.</summary>
    public void OnCharacterChosen(string characterNameString)
    {
        var data = Data;
        if (screen == null || data == null) return;
        // The card's name must be a persona's exact name (no numbers, no other case).
        if (!Enum.GetNames<Character.CharacterNames>().Contains(characterNameString))
        {
            Log.Warning($"No persona is called \"{characterNameString}\"; the choice is not made");
            return;
        }
        var name = Enum.Parse<Character.CharacterNames>(characterNameString);

        Character? persona = null;
        var index = -1;
        var personas = data.Characters;
        for (var i = 0; i < personas.Count; i++)
        {
            if (personas[i]?.CharacterName != name) continue;
            persona = personas[i];
            index = i;
            break;
        }
        if (persona == null) return;
        data.ActiveCharacter = persona;

        var flag = UiSprites.From(data.GetCountry(persona.Country)?.Data?.Flag);
        SelectedCharacterStrings(persona.CharacterName, out var header, out var description);
        screen.SetupCharacterElement(index, name, header, description, UiSprites.From(persona.Portrait));
        UpdateActiveCharacterTexts();
        screen.SetFlag(flag);
        screen.SwitchToDetail(true, name, false);
        screen.SetCharacterActive(name);
    }

    /// <summary>Name, full description and task of the active persona; empty texts without one.</summary>
    public void UpdateActiveCharacterTexts()
    {
        if (screen == null) return;
        var persona = Data?.ActiveCharacter;
        if (persona == null)
        {
            screen.SetCharacterInfoTexts("", "", "");
            return;
        }
        screen.SetCharacterInfoTexts(persona.FullName, LineBreaks(persona.DescriptionFull), LineBreaks(persona.Task));
    }

    /// <summary>The scenario header and description shown on the chosen persona's card.</summary>
    public void SelectedCharacterStrings(Character.CharacterNames character, out string header, out string description)
    {
        var scenario = character switch
        {
            Character.CharacterNames.Matthis => "scen1",
            Character.CharacterNames.Liva => "scen3",
            _ => "scen2",
        };
        var loca = AppController.Instance.Loca;
        header = loca.GetLoca(scenario + "_desc_short");
        description = loca.GetLoca(scenario + "_desc_long");
    }

    /// <summary>Back button on the persona screen: back to the overview, no persona chosen.</summary>
    public void OnCharacterCancelled()
    {
        SetupCharacters();
        var data = Data;
        if (data != null) data.ActiveCharacter = null;
        if (screen == null) return;
        screen.SwitchToDetail(false, null, false);
        screen.SetAllCharactersInactive();
    }

    /// <summary>After a language change every card and the detail texts show the new language.</summary>
    public void OnLocaChanged()
    {
        SetupCharacters();
        UpdateActiveCharacterTexts();
    }

    /// <summary>Start button on the persona screen: the persona's categories become the scenario's, and the scenario starts once the screen has gone.</summary>
    public void OnCharacterConfirmed()
    {
        var data = Data;
        // Only reachable from a detail view; a stray click without a persona changes nothing.
        if (screen == null || data?.ActiveCharacter == null) return;
        data.SetScenarioCategories();
        screen.Hide(() => BaseStateMachine.SetActiveState(StateNames.States.StartScenarioState));
    }

    private static string LineBreaks(string text) => text.Replace("\\n", "\n");
}
