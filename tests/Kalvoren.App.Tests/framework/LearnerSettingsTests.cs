using Kalvoren.App.Tests.Localisation;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Framework;

/// <summary>
/// The learner's settings across starts: each choice stored in the settings file and read at the
/// next start, the command line's values for one session (not stored), stored values that are no
/// choice, and the file written only when a value changed.
/// </summary>
public class LearnerSettingsTests
{
    /// <summary>A setting: how a learner chooses a value other than the default, and how it reads back.</summary>
    public sealed record Choice(string Name, Action<LearnerSettings> Choose, Func<LearnerSettings, object> Read, object Chosen, object Default)
    {
        public override string ToString() => Name;
    }

    private static readonly Choice[] Choices =
    [
        new("text size", s => s.SetTextSize(TextSize.Largest), s => s.TextSize, TextSize.Largest, TextSize.Normal),
        new("dwell time", s => s.SetDwellSeconds(1.5f), s => s.DwellSeconds, 1.5f, 3f),
        new("colour vision", s => s.SetColourVision(ColourVision.BlueYellow), s => s.ColourVision, ColourVision.BlueYellow, ColourVision.Standard),
        new("music volume", s => s.SetMusicVolume(0.3f), s => s.MusicVolume, 0.3f, 1f),
        new("effects volume", s => s.SetEffectsVolume(0.6f), s => s.EffectsVolume, 0.6f, 1f),
        new("mute", s => s.SetMuted(true), s => s.Muted, true, false),
        new("reticle size", s => s.SetReticleSize(ReticleSize.Large), s => s.ReticleSize, ReticleSize.Large, ReticleSize.Normal),
    ];

    public static TheoryData<string> ChoiceNames() => new(Choices.Select(c => c.Name));

    /// <summary>A start of the application on <paramref name="file"/>: a fresh world and settings read from the file.</summary>
    private static HeadlessHost Start(SettingsFile file, LaunchSession? session = null)
    {
        var host = new HeadlessHost();
        PlayerSettings.SetSettingsPath(file.Path);
        if (session != null) LaunchSession.StartIn(host.World, session);
        return host;
    }

    [Theory]
    [MemberData(nameof(ChoiceNames))]
    public void A_choice_is_stored_and_read_again_at_the_next_start(string name)
    {
        var choice = Choices.Single(c => c.Name == name);
        using var file = new SettingsFile();
        using (var first = Start(file))
        {
            var settings = LearnerSettings.Of(first.World);
            Assert.Equal(choice.Default, choice.Read(settings));
            choice.Choose(settings);
            Assert.Equal(choice.Chosen, choice.Read(settings));
        }
        using var next = Start(file);
        var restored = LearnerSettings.Of(next.World);
        Assert.Equal(choice.Chosen, choice.Read(restored));
        // The others kept their defaults.
        foreach (var other in Choices.Where(c => c != choice))
            Assert.Equal(other.Default, other.Read(restored));
        Assert.Empty(next.Warnings);
    }

    [Fact]
    public void The_command_line_overrides_the_stored_values_for_one_session_without_storing_them_and_a_choice_wins_over_it()
    {
        using var file = new SettingsFile();
        File.WriteAllText(file.Path, """{ "TextSize": "large", "DwellSeconds": 2.0, "ColourVision": "red-green" }""");
        var before = File.ReadAllText(file.Path);

        using (var session = Start(file, new LaunchSession { TextSize = TextSize.Largest, DwellSeconds = 1.5f, ColourVision = ColourVision.BlueYellow }))
        {
            var settings = LearnerSettings.Of(session.World);
            Assert.Equal((TextSize.Largest, 1.5f, ColourVision.BlueYellow), (settings.TextSize, settings.DwellSeconds, settings.ColourVision));
            Assert.Equal(before, File.ReadAllText(file.Path));

            // A choice in the session replaces its value and is stored, even the value the command line gave.
            settings.SetColourVision(ColourVision.BlueYellow);
            Assert.Equal(ColourVision.BlueYellow, settings.ColourVision);
        }

        using var next = Start(file);
        var restored = LearnerSettings.Of(next.World);
        Assert.Equal((TextSize.Large, 2f, ColourVision.BlueYellow), (restored.TextSize, restored.DwellSeconds, restored.ColourVision));
    }

    public static TheoryData<string, string, string> UnknownValues() => new()
    {
        { LearnerSettings.TextSizeSetting, "\"huge\"", "huge" },
        { LearnerSettings.DwellSecondsSetting, "2.5", "2.5" },
        { LearnerSettings.ColourVisionSetting, "\"sepia\"", "sepia" },
        { LearnerSettings.MusicVolumeSetting, "1.5", "1.5" },
        { LearnerSettings.EffectsVolumeSetting, "-0.25", "-0.25" },
        { LearnerSettings.MutedSetting, "7", "7" },
        { LearnerSettings.ReticleSizeSetting, "\"tiny\"", "tiny" },
        // A number where a name belongs, and a name where a number does.
        { LearnerSettings.TextSizeSetting, "2", "2" },
        { LearnerSettings.DwellSecondsSetting, "\"fast\"", "fast" },
    };

    [Theory]
    [MemberData(nameof(UnknownValues))]
    public void A_stored_value_that_is_no_choice_is_warned_about_not_used_and_left_in_the_file(string key, string json, string kept)
    {
        using var file = new SettingsFile();
        File.WriteAllText(file.Path, "{ \"" + key + "\": " + json + " }");

        using var host = Start(file);
        var settings = LearnerSettings.Of(host.World);

        Assert.Contains(host.Warnings, w => w.Contains('"' + key + '"', StringComparison.Ordinal));
        foreach (var choice in Choices) Assert.Equal(choice.Default, choice.Read(settings));
        Assert.Contains(kept, File.ReadAllText(file.Path), StringComparison.Ordinal);

        // Another choice writes the file; the value it could not use is still in it.
        var other = key == LearnerSettings.ReticleSizeSetting ? Choices[0] : Choices[^1];
        other.Choose(settings);
        Assert.Contains(kept, File.ReadAllText(file.Path), StringComparison.Ordinal);
        Assert.Contains(key, File.ReadAllText(file.Path), StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_is_written_only_when_a_value_changes_and_a_volume_being_dragged_once_it_is_let_go()
    {
        using var file = new SettingsFile();
        // Written by hand: any write by the application would lay it out anew.
        const string byHand = "{\"TextSize\":\"large\",   \"MusicVolume\": 0.5}";
        File.WriteAllText(file.Path, byHand);

        using var host = Start(file);
        var settings = LearnerSettings.Of(host.World);
        settings.SetTextSize(TextSize.Large);
        settings.SetMusicVolume(0.5f);
        Assert.Equal(byHand, File.ReadAllText(file.Path));

        settings.SetMusicVolume(0.2f, save: false);
        settings.SetMusicVolume(0.3f, save: false);
        Assert.Equal(byHand, File.ReadAllText(file.Path));
        Assert.Equal(0.3f, settings.MusicVolume);

        LearnerSettings.Save();
        Assert.Contains("0.3", File.ReadAllText(file.Path), StringComparison.Ordinal);

        settings.SetTextSize(TextSize.Normal);
        Assert.Contains("\"normal\"", File.ReadAllText(file.Path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_change_is_announced_once_with_its_setting_and_a_repeated_choice_not_at_all()
    {
        using var file = new SettingsFile();
        using var host = Start(file);
        var settings = LearnerSettings.Of(host.World);
        var changes = new List<LearnerSetting>();
        settings.Changed += changes.Add;

        foreach (var choice in Choices)
        {
            choice.Choose(settings);
            choice.Choose(settings);
        }

        Assert.Equal(Enum.GetValues<LearnerSetting>(), changes);
    }
}
