/// <summary>Holds the names under which the experience's states are kept in the state machine.</summary>
public static class StateNames
{
    /// <summary>
    /// Every step of the experience. Only some of them have a state object; no transition leads
    /// to the others (they keep their values so that stored or logged numbers stay stable).
    /// </summary>
    public enum States : int
    {
        WelcomeState = 0,
        CharacterChoiceState = 1,
        ExperienceOverviewState = 2,
        StartScenarioState = 3,
        ChooseCountryState = 4,
        TransferToCountryState = 5,
        CountryInfoState = 6,
        CityViewInfoState = 7,
        DecisionState = 8,
        ResultState = 9,
        FreeRoamState = 10,
        ExitState = 11,
        SettingsState = 12,
    }
}
