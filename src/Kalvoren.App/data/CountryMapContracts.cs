using Kalvoren.Engine;

namespace Kalvoren.App.Data;

/// <summary>
/// What the statistics data asks of a map of countries: the large map and the hologram map
/// implement it, and the app controller hands them out as <c>Map</c> and <c>HoloMap</c>. Where the
/// scene has no such map (or it was destroyed: <see cref="EngineObjectExtensions.OrNone"/>) the calls are skipped.
/// </summary>
public interface ICountryMap
{
    void SetShapeActive(Country.CountryNames countryName, bool isActive);

    void SetFlagActive(Country.CountryNames countryName, bool isActive);

    /// <summary>The map's component of that country, or null when the map has none.</summary>
    ICountryShape? GetCountryShape(Country.CountryNames countryName);
}

/// <summary>A country's shape on a map, as the data file's country lines colour it.</summary>
public interface ICountryShape
{
    void SetColor(Color col);

    /// <summary>Only the large map's countries have a focused colour; others ignore it.</summary>
    void SetColorFocused(Color col) { }

    /// <summary>Only the large map's countries have an outline renderer; others ignore it.</summary>
    void SetOutline(int isOutline) { }
}

/// <summary>The pin country screen as the data container and a selected country need it.</summary>
public interface IPinCountryScreen
{
    void UnpinAll();

    /// <summary>The pin country screen of the loaded scenes (also while hidden), or null; a destroyed one counts as none.</summary>
    public static IPinCountryScreen? InLoadedScenes => SceneNode.FindObjectOfType<IPinCountryScreen>(includeInactive: true).OrNone();

    /// <summary>Switches the pin country screen's node, if the scene has one.</summary>
    public static void SetShown(bool shown)
    {
        if (InLoadedScenes is Component screen) screen.Node.SetActive(shown);
    }
}
