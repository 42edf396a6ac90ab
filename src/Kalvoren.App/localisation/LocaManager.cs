using System.Globalization;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace QRN;

/// <summary>The manager of the text tables; also supplies the number format of the active language.</summary>
public class LocaManager : AbstraktLocaManager<Loca>
{
    /// <summary>Every language's digit groups are set apart by a plain blank.</summary>
    public const string GROUP_SEPARATOR = " ";

    public override void AddLoca(string key)
    {
        var template = AppController.Instance.LocaTemplate;
        if (template == null)
        {
            Log.Error("Not able to load Loca since template not set in AppController!");
            return;
        }
        Locas[key] = template.Copy();
    }

    /// <summary>
    /// The number format of the active language's culture (without user overrides), with a blank
    /// as digit-group separator. Built anew on each call, so callers may change it.
    /// </summary>
    public NumberFormatInfo GetNumberFormatInfo() => NumberFormatFor(activeLoca);

    /// <summary>The culture whose numbers a language uses: German, Spanish and French by name, else US English.</summary>
    public static string CultureNameFor(string? language) => language switch
    {
        "Deutsch" => "de-DE",
        "Español" => "es-ES",
        "Français" => "fr-FR",
        _ => "en-US",
    };

    private static NumberFormatInfo NumberFormatFor(string? language)
    {
        var culture = new CultureInfo(CultureNameFor(language), useUserOverride: false);
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.NumberGroupSeparator = GROUP_SEPARATOR;
        // Percent and currency texts group their digits too; keep them alike.
        format.PercentGroupSeparator = GROUP_SEPARATOR;
        format.CurrencyGroupSeparator = GROUP_SEPARATOR;
        return format;
    }
}
