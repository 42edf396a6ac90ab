using Kalvoren.Engine;

namespace Kalvoren.App.Data;

/// <summary>
/// What the statistics data asks of a map of countries: the large map and the hologram map
/// implement it, and the app controller hands them out as <c>Map</c> and <c>HoloMap</c>. Where the
/// scene has no such map the calls are skipped.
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

/// <summary>The pin country screen as the data container needs it when a persona's scenario is left.</summary>
public interface IPinCountryScreen
{
    void UnpinAll();
}

/// <summary>Finds the live targets of the calls above; destroyed components count as absent.</summary>
public static class CountryMapLinks
{
    public static T? Live<T>(T? target) where T : class =>
        target is EngineObject engineObject && engineObject.IsNone() ? null : target;

    /// <summary>The pin country screen of the loaded scenes (also while hidden), or null.</summary>
    public static IPinCountryScreen? PinCountryScreen => SceneNode.FindObjectOfType<IPinCountryScreen>(includeInactive: true);
}
