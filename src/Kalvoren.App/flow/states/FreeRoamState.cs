using Kalvoren.App.UI.Audio;
using KalvorenVRNameSpace;

/// <summary>Free roaming: the country choice without pins and with the EU average shown everywhere; it hands over at once.</summary>
public class FreeRoamState : BaseState
{
    public FreeRoamState(StateNames.States name, BaseStateMachine baseStateMachine) : base(name, baseStateMachine) { }

    public override void Begin()
    {
        var data = AppController.Instance.Data;
        if (data != null)
        {
            data.ShowAverage = true;
            data.CanUserPinCountries = false;
            data.ShowPinnedCountries = false;
        }
        AudioController.Find()?.SetTrack(AppController.Instance.Assets?.MusicTracks.Main);
        BaseStateMachine.SetActiveState(StateNames.States.ChooseCountryState);
    }
}
