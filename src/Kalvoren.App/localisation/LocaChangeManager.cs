using Kalvoren.Engine;

namespace QRN;

/// <summary>Switches the result rules and the texts to a language at once and remembers the choice.</summary>
public class LocaChangeManager
{
    public ResultDataManager? ResultDataManager;
    public LocaManager? LocaManager;

    /// <summary>The stored-settings key of the chosen language.</summary>
    public readonly string saveKeyName = "SavedLanguage";

    /// <summary>Activates <paramref name="Code"/> in both managers (results first), then stores and saves it.</summary>
    public void SetActive(string Code)
    {
        ArgumentNullException.ThrowIfNull(Code);
        ApplyWithoutSaving(Code);
        PlayerSettings.SetString(saveKeyName, Code);
        PlayerSettings.Save();
    }

    /// <summary>Activates <paramref name="Code"/> in both managers for this run only; nothing is stored.</summary>
    public void ApplyWithoutSaving(string Code)
    {
        ResultDataManager?.SetActive(Code);
        LocaManager?.SetActive(Code);
    }
}
