using Kalvoren.App.Data;
using Kalvoren.Engine;

namespace Kalvoren.App.MainScene;

/// <summary>
/// The country info screen as a selected country needs it: a statistic without data hides its
/// category's button. The screen implements it; without one in the scene nothing happens.
/// </summary>
public interface ICountryInfoCategoryButtons
{
    /// <summary>Switches the scene node of the category's button on or off.</summary>
    void SetCategoryButtonShown(Category category, bool shown);

    /// <summary>The country info screen of the loaded scenes (also while hidden), or null; a destroyed one counts as none.</summary>
    public static ICountryInfoCategoryButtons? InLoadedScenes =>
        SceneNode.FindObjectOfType<ICountryInfoCategoryButtons>(includeInactive: true).OrNone();
}
