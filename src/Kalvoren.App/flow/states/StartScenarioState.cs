using Kalvoren.App.UI.Audio;
using KalvorenVRNameSpace;

/// <summary>Prepares the working set for the chosen persona's scenario and hands over to the country choice at once.</summary>
public class StartScenarioState : BaseState
{
    public StartScenarioState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine) { }

    public override void Begin()
    {
        var data = AppController.Instance.Data;
        var persona = data?.ActiveCharacter;
        if (data != null)
        {
            data.ActiveCountry = null;
            data.Initialize();
            data.PinnedCountries = new List<Country>();
            data.ShowAverage = false;
            data.CanUserPinCountries = true;
            data.ShowPinnedCountries = true;
        }
        var audio = AudioController.Find();
        if (audio != null) audio.SetTrack(persona?.BackgroundTrack);
        BaseStateMachine.SetActiveState(StateNames.States.ChooseCountryState);
    }
}
