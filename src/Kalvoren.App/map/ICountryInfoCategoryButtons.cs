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
}

/// <summary>Finds the screens a selected country switches; destroyed ones count as absent.</summary>
public static class CountryScreenLinks
{
    public static ICountryInfoCategoryButtons? CategoryButtons =>
        CountryMapLinks.Live(SceneNode.FindObjectOfType<ICountryInfoCategoryButtons>(includeInactive: true));

    /// <summary>Switches the pin country screen's node, if the scene has one.</summary>
    public static void SetPinCountryScreenShown(bool shown)
    {
        if (CountryMapLinks.PinCountryScreen is Component screen && screen.Exists()) screen.Node.SetActive(shown);
    }
}
