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
    /// as digit-group separator. One read-only instance per culture: every figure on the map is
    /// formatted with it, and making a culture for each of them froze the map's first frame.
    /// </summary>
    public NumberFormatInfo GetNumberFormatInfo() => NumberFormats.GetOrAdd(CultureNameFor(activeLoca), NumberFormatFor);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, NumberFormatInfo> NumberFormats = new(StringComparer.Ordinal);

    /// <summary>The culture whose numbers a language uses: German, Spanish and French by name, else US English.</summary>
    public static string CultureNameFor(string? language) => language switch
    {
        "Deutsch" => "de-DE",
        "Español" => "es-ES",
        "Français" => "fr-FR",
        _ => "en-US",
    };

    private static NumberFormatInfo NumberFormatFor(string cultureName)
    {
        var culture = new CultureInfo(cultureName, useUserOverride: false);
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.NumberGroupSeparator = GROUP_SEPARATOR;
        // Percent and currency texts group their digits too; keep them alike.
        format.PercentGroupSeparator = GROUP_SEPARATOR;
        format.CurrencyGroupSeparator = GROUP_SEPARATOR;
        return NumberFormatInfo.ReadOnly(format);
    }
}
