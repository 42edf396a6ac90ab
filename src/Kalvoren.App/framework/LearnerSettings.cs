using System.Globalization;
using Kalvoren.Engine;

namespace Kalvoren.App;

/// <summary>How large the screens' texts are drawn.</summary>
public enum TextSize { Normal, Large, Largest }

/// <summary>Which colour vision the category colours are chosen for.</summary>
public enum ColourVision { Standard, RedGreen, BlueYellow }

/// <summary>How large the gaze ring is drawn.</summary>
public enum ReticleSize { Normal, Large }

/// <summary>One of the choices kept in <see cref="LearnerSettings"/>.</summary>
public enum LearnerSetting { TextSize, DwellSeconds, ColourVision, MusicVolume, EffectsVolume, Muted, ReticleSize }

/// <summary>
/// The learner's choices of how the application reads, reacts and sounds: text size, dwell time,
/// colour vision, volumes, mute and reticle size. Each world has one (<see cref="Of"/>). A value
/// comes from this session's command line when it gave one, else from the settings file, else the
/// default. A choice made with <see cref="Set{T}"/> wins over both, is stored and written at once
/// (the file is written only when a value changed, and never while settings are session-only).
/// A stored value that is not one of the choices is warned about, left in the file and not used.
/// </summary>
public sealed class LearnerSettings
{
    public const string TextSizeSetting = "TextSize";
    public const string DwellSecondsSetting = "DwellSeconds";
    public const string ColourVisionSetting = "ColourVision";
    public const string MusicVolumeSetting = "MusicVolume";
    public const string EffectsVolumeSetting = "EffectsVolume";
    public const string MutedSetting = "Muted";
    public const string ReticleSizeSetting = "ReticleSize";

    /// <summary>The dwell times offered, in seconds; the last is the default.</summary>
    public static IReadOnlyList<float> DwellChoices { get; } = [1.5f, 2f, 3f];

    public const float DefaultDwellSeconds = 3f;
    public const float DefaultMusicVolume = 1f;
    public const float DefaultEffectsVolume = 1f;

    private TextSize textSize;
    private float dwellSeconds = DefaultDwellSeconds;
    private ColourVision colourVision;
    private float musicVolume = DefaultMusicVolume;
    private float effectsVolume = DefaultEffectsVolume;
    private bool muted;
    private ReticleSize reticleSize;
    private bool loaded;
    private readonly int[] changes = new int[Enum.GetValues<LearnerSetting>().Length];

    /// <summary>The settings of <paramref name="world"/>, read from the file and the world's
    /// session on first use.</summary>
    public static LearnerSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = world.Service<LearnerSettings>();
        if (!settings.loaded) settings.Load(LaunchSession.Of(world));
        return settings;
    }

    /// <summary>Raised after a value changed, with the setting that did.</summary>
    public event Action<LearnerSetting>? Changed;

    /// <summary>How often <paramref name="setting"/> has changed in this world.</summary>
    public int ChangesOf(LearnerSetting setting) => changes[(int)setting];

    public TextSize TextSize => textSize;

    /// <summary>The factor on every screen text's authored size: 1, 1.25 or 1.5.</summary>
    public float TextScale => ScaleOf(textSize);

    /// <summary>Seconds the fuse ring rests on a button before it clicks it; one of <see cref="DwellChoices"/>.</summary>
    public float DwellSeconds => dwellSeconds;

    public ColourVision ColourVision => colourVision;

    /// <summary>Music volume as chosen, 0 to 1 (see <see cref="MusicGain"/> for what is played).</summary>
    public float MusicVolume => musicVolume;

    /// <summary>Effects volume as chosen, 0 to 1.</summary>
    public float EffectsVolume => effectsVolume;

    public bool Muted => muted;

    /// <summary>The music's volume as played: 0 while muted.</summary>
    public float MusicGain => muted ? 0f : musicVolume;

    /// <summary>The effects' volume as played: 0 while muted.</summary>
    public float EffectsGain => muted ? 0f : effectsVolume;

    public ReticleSize ReticleSize => reticleSize;

    public static float ScaleOf(TextSize size) => size switch
    {
        TextSize.Large => 1.25f,
        TextSize.Largest => 1.5f,
        _ => 1f,
    };

    public void SetTextSize(TextSize value) => Set(LearnerSetting.TextSize, ref textSize, value, () => PlayerSettings.SetString(TextSizeSetting, Name(value)));

    /// <summary>Sets the dwell time to the nearest of <see cref="DwellChoices"/>.</summary>
    public void SetDwellSeconds(float seconds)
    {
        var value = NearestDwell(seconds);
        Set(LearnerSetting.DwellSeconds, ref dwellSeconds, value, () => PlayerSettings.SetFloat(DwellSecondsSetting, value));
    }

    public void SetColourVision(ColourVision value) => Set(LearnerSetting.ColourVision, ref colourVision, value, () => PlayerSettings.SetString(ColourVisionSetting, Name(value)));

    /// <summary>Sets the music volume (clamped to 0–1). A slider being dragged passes
    /// <paramref name="save"/> false, and <see cref="Save"/> once it is let go.</summary>
    public void SetMusicVolume(float volume, bool save = true)
    {
        var value = Volume(volume);
        Set(LearnerSetting.MusicVolume, ref musicVolume, value, () => PlayerSettings.SetFloat(MusicVolumeSetting, value), save);
    }

    /// <summary>Sets the effects volume (clamped to 0–1); see <see cref="SetMusicVolume"/>.</summary>
    public void SetEffectsVolume(float volume, bool save = true)
    {
        var value = Volume(volume);
        Set(LearnerSetting.EffectsVolume, ref effectsVolume, value, () => PlayerSettings.SetFloat(EffectsVolumeSetting, value), save);
    }

    /// <summary>Writes the settings file if a choice is not yet in it.</summary>
    public static void Save() => PlayerSettings.Save();

    public void SetMuted(bool value) => Set(LearnerSetting.Muted, ref muted, value, () => PlayerSettings.SetInt(MutedSetting, value ? 1 : 0));

    public void SetReticleSize(ReticleSize value) => Set(LearnerSetting.ReticleSize, ref reticleSize, value, () => PlayerSettings.SetString(ReticleSizeSetting, Name(value)));

    private void Set<T>(LearnerSetting setting, ref T field, T value, Action store, bool save = true)
    {
        // A choice replaces a session's value, and is remembered even when it equals it.
        store();
        if (save) PlayerSettings.Save();
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        changes[(int)setting]++;
        Changed?.Invoke(setting);
    }

    private void Load(LaunchSession session)
    {
        loaded = true;
        textSize = session.TextSize ?? Stored(TextSizeSetting, TryParseTextSize, TextSize.Normal);
        colourVision = session.ColourVision ?? Stored(ColourVisionSetting, TryParseColourVision, ColourVision.Standard);
        reticleSize = Stored(ReticleSizeSetting, TryParseReticleSize, ReticleSize.Normal);
        dwellSeconds = session.DwellSeconds ?? StoredNumber(DwellSecondsSetting, DefaultDwellSeconds, v => DwellChoices.Contains(v), "one of 1.5, 2 or 3 seconds");
        musicVolume = StoredNumber(MusicVolumeSetting, DefaultMusicVolume, v => v is >= 0f and <= 1f, "from 0 to 1");
        effectsVolume = StoredNumber(EffectsVolumeSetting, DefaultEffectsVolume, v => v is >= 0f and <= 1f, "from 0 to 1");
        muted = StoredFlag(MutedSetting);
        if (session.TextSize is { } t) Log.Note("Text size for this session: " + Name(t));
        if (session.DwellSeconds is { } d) Log.Note("Dwell time for this session: " + d.ToString(CultureInfo.InvariantCulture) + " s");
        if (session.ColourVision is { } c) Log.Note("Palette for this session: " + Name(c));
    }

    private delegate bool Parser<T>(string text, out T value);

    private static T Stored<T>(string key, Parser<T> parse, T fallback)
    {
        if (!PlayerSettings.HasKey(key)) return fallback;
        var text = PlayerSettings.GetString(key);
        if (parse(text, out var value)) return value;
        Log.Warning($"The stored setting \"{key}\" is \"{text}\", none of its choices; this session uses {Name(fallback!)}");
        return fallback;
    }

    private static float StoredNumber(string key, float fallback, Func<float, bool> valid, string choices)
    {
        if (!PlayerSettings.HasKey(key)) return fallback;
        var value = PlayerSettings.GetFloat(key, float.NaN);
        if (float.IsFinite(value) && valid(value)) return value;
        Log.Warning($"The stored setting \"{key}\" is not {choices}; this session uses {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool StoredFlag(string key)
    {
        if (!PlayerSettings.HasKey(key)) return false;
        var value = PlayerSettings.GetInt(key, -1);
        if (value is 0 or 1) return value == 1;
        Log.Warning($"The stored setting \"{key}\" is not 0 or 1; this session is not muted");
        return false;
    }

    private static float Volume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    private static float NearestDwell(float seconds)
    {
        var best = DefaultDwellSeconds;
        foreach (var choice in DwellChoices)
            if (MathF.Abs(choice - seconds) < MathF.Abs(best - seconds)) best = choice;
        return best;
    }

    /// <summary>The name a value has in the settings file and on the command line.</summary>
    public static string Name(object value) => value switch
    {
        TextSize.Normal => "normal",
        TextSize.Large => "large",
        TextSize.Largest => "largest",
        ColourVision.Standard => "standard",
        ColourVision.RedGreen => "red-green",
        ColourVision.BlueYellow => "blue-yellow",
        ReticleSize.Normal => "normal",
        ReticleSize.Large => "large",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    public static bool TryParseTextSize(string text, out TextSize value) => TryParse(text, out value);

    public static bool TryParseColourVision(string text, out ColourVision value) => TryParse(text, out value);

    public static bool TryParseReticleSize(string text, out ReticleSize value) => TryParse(text, out value);

    /// <summary>A dwell time on the command line: one of 1.5, 2 or 3 (an "s" may follow).</summary>
    public static bool TryParseDwellSeconds(string text, out float value)
    {
        var trimmed = text.Trim();
        if (trimmed.EndsWith('s')) trimmed = trimmed[..^1].TrimEnd();
        if (float.TryParse(trimmed, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && DwellChoices.Contains(value))
            return true;
        value = DefaultDwellSeconds;
        return false;
    }

    private static bool TryParse<T>(string text, out T value) where T : struct, Enum
    {
        var wanted = text.Trim();
        foreach (var candidate in Enum.GetValues<T>())
        {
            if (string.Equals(Name(candidate), wanted, StringComparison.OrdinalIgnoreCase))
            {
                value = candidate;
                return true;
            }
        }
        value = default;
        return false;
    }
}
