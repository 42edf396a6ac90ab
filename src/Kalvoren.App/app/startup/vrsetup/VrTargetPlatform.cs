/*
 * Names the headset platforms and turns a text option into one of them. TryParseOption tries three
 * short names first, then the texts in Mapping, where IsSupportedVrPlatform has the last word on a
 * match.
 */
namespace Kalvoren;

public enum VrTargetPlatform
{
    OculusGearVr = 0,
    OculusGo = 1,
    GoogleCardboard = 2,
    GoogleDaydream = 3,
    None = 4,
}

/// <summary>The headset platform the application is built for, and the platforms' texts.</summary>
public static class VrTargetPlatformMapping
{
    /// <summary>The platform this build targets.</summary>
    public const VrTargetPlatform BuildTarget = VrTargetPlatform.GoogleCardboard;

    /// <summary>
    /// None has no entry, so indexing with it throws KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<VrTargetPlatform, string> Mapping = new Dictionary<VrTargetPlatform, string>
    {
        [VrTargetPlatform.OculusGearVr] = "OCULUS_GEARVR",
        [VrTargetPlatform.OculusGo] = "OCULUS_GO",
        [VrTargetPlatform.GoogleCardboard] = "GOOGLE_CARDBOARD",
        [VrTargetPlatform.GoogleDaydream] = "GOOGLE_DAYDREAM",
    };

    public static bool IsSupportedVrPlatform(VrTargetPlatform value) =>
        value is VrTargetPlatform.OculusGearVr or VrTargetPlatform.GoogleCardboard or VrTargetPlatform.GoogleDaydream;

    /// <summary>Reads a platform option: "cardboard", "daydream" or "gearvr" (any case), or a platform text.</summary>
    public static bool TryParseOption(string? text, out VrTargetPlatform platform)
    {
        // Set up front so that a false return leaves None in the out parameter.
        platform = VrTargetPlatform.None;
        var value = text?.Trim();
        if (string.IsNullOrEmpty(value)) return false;
        switch (value.ToLowerInvariant())
        {
            case "cardboard": platform = VrTargetPlatform.GoogleCardboard; return true;
            case "daydream": platform = VrTargetPlatform.GoogleDaydream; return true;
            case "gearvr": platform = VrTargetPlatform.OculusGearVr; return true;
        }
        // " Google_Daydream " is trimmed, misses the short names and matches here ignoring case;
        // "OCULUS_GO" equals a text too but is not supported, so it ends in false.
        foreach (var (key, name) in Mapping)
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase) && IsSupportedVrPlatform(key))
            {
                platform = key;
                return true;
            }
        return false;
    }
}
