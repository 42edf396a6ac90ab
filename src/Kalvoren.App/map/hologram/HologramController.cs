using Kalvoren.App.Data;
using Kalvoren.Engine;

/// <summary>
/// The small hologram of the map beside the player: fades it in and out through the "Show"
/// parameter of its two animators (the base circle and the body) and switches its countries'
/// shapes and flags. The show and hide animations call <see cref="FadeInDone"/> and
/// <see cref="FadeOutDone"/> at their ends; no code does.
/// </summary>
public class HologramController : Component, ICountryMap
{
    public const string ShowParameter = "Show";

    // Authored in the main scene.
    public Animator? circleAnim;
    public Animator? anim;
    public List<CountryComponentHologram> countries = new();

    private Action? onFadeInDone;
    private Action? onFadeOutDone;

    public List<CountryComponentHologram> Countries => countries;

    public void FadeIn(Action? onDone)
    {
        SetShow(true);
        onFadeInDone = onDone;
    }

    public void FadeOut(Action? onDone)
    {
        SetShow(false);
        onFadeOutDone = onDone;
    }

    /// <summary>Called by the end of the show animation.</summary>
    public void FadeInDone() => onFadeInDone?.Invoke();

    /// <summary>Called by the end of the hide animation.</summary>
    public void FadeOutDone() => onFadeOutDone?.Invoke();

    private void SetShow(bool show)
    {
        circleAnim.OrNone()?.SetBool(ShowParameter, show);
        anim.OrNone()?.SetBool(ShowParameter, show);
    }

    public virtual void SetShapeActive(Country.CountryNames countryName, bool isActive)
    {
        var renderer = Find(countryName)?.Node.GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = isActive;
    }

    public virtual void SetFlagActive(Country.CountryNames countryName, bool isActive) =>
        Find(countryName)?.Flag?.Node.SetActive(isActive);

    public virtual ICountryShape? GetCountryShape(Country.CountryNames countryName) => Find(countryName);

    /// <summary>The first hologram country of that name, or none.</summary>
    public CountryComponentHologram? Find(Country.CountryNames countryName)
    {
        foreach (var c in countries)
            if (c.Exists() && c.countryName == countryName) return c;
        return null;
    }
}
