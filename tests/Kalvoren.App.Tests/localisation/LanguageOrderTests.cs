using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tests.Localisation;

/// <summary>
/// The language drop-down lists the languages in one fixed order whatever language the run
/// starts in: the table of the starting language is made first, before the data file's, and
/// must not move to the top of the list (the option after it would then be another one).
/// </summary>
public class LanguageOrderTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("Deutsch")]
    [InlineData("Français")]
    [InlineData("Español")]
    public void The_drop_down_lists_the_languages_in_the_same_order_whatever_the_start_language(string? start)
    {
        using var host = new HeadlessHost(1f / 30f);
        LaunchSession.StartIn(host.World, new LaunchSession { Language = start, Offline = true });
        Screen.SetSize(1280, 720);
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        Assert.True(host.StepUntil(() => SceneNode.FindObjectOfType<AppController>()?.StateMachine?.ActiveState is WelcomeState, 300));
        host.Step(2);

        var selection = SceneNode.FindObjectOfType<LanguageSelection>(includeInactive: true)!;
        Assert.Equal(LocaLoader.LanguageNames, selection.dropDown!.Options.Select(o => o.Text));
        var active = SceneNode.FindObjectOfType<AppController>()!.LocaManager!.ActiveLoca;
        Assert.Equal(start ?? LocaLoader.ENGLISH, active);
        Assert.Equal(LocaLoader.LanguageNames.ToList().IndexOf(active), selection.dropDown.Value);
    }
}
