/*
 * Runs the start of localisation inside a scene, once with only the parts from
 * MainSceneLocalisation and once with the whole main scene. The device language is set before the
 * scene is loaded, because the loader chooses in the steps that follow, and a fresh SettingsFile
 * makes sure no stored name comes before it. The tests then compare what AppController.Instance
 * offers with the parts and the loader.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Kalvoren.App.Scenes;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Localisation;

public class MainSceneLocalisationTests
{
    [Fact]
    public void The_scene_starts_in_the_device_language_with_tables_copied_from_its_templates()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        // A locale with an underscore and an encoding has to be read as German too.
        Application.SetSystemLanguage("de_DE.UTF-8");
        MainSceneLocalisation.Parts? parts = null;
        // The scene is built only on loading, so parts stays null until LoadScene has run.
        host.RegisterScene("Main", _ => parts = MainSceneLocalisation.Build(null));

        SceneManager.LoadScene("Main");
        host.Step();

        var controller = AppController.Instance;
        Assert.Same(parts!.AppController, controller);
        Assert.Same(parts.LocaManager, controller.LocaManager);
        Assert.Same(parts.ResultDataManager, controller.ResultDataManager);
        Assert.Equal("Deutsch", controller.LocaManager!.ActiveLoca);
        Assert.Equal("Deutsch", controller.ResultDataManager!.ActiveLoca);
        Assert.Equal("Deutsch", settings.StoredOnDisk("SavedLanguage"));

        // The edit goes through the manager and is read through the controller, which must
        // therefore give out the same active table. The template stays empty because that table is
        // a copy.
        controller.LocaManager.GetLocaViaCode("Deutsch").UpdateLoca("introduction", "Willkommen");
        Assert.Equal("Willkommen", controller.Loca.GetLoca("Introduction"));
        Assert.Empty(controller.LocaTemplate!.PublicEntries);
        Assert.NotSame(controller.ResultDataTemplate, controller.ResultData);
        Assert.Equal("1 234,5", 1234.5.ToString("N1", controller.LocaManager.GetNumberFormatInfo()));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_main_scene_holds_the_app_controller_and_the_language_loader()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        Application.SetSystemLanguage("fr-FR");
        AppScenes.RegisterAll(host.World.Scenes);

        SceneManager.LoadScene(MainSceneBuilder.Name);
        // The manager may still be null in the first steps; the comparison is then false and the
        // wait goes on.
        Assert.True(host.StepUntil(() => AppController.Instance.LocaManager?.ActiveLoca == "Français", 120));

        var loader = Assert.Single(SceneNode.FindObjectsOfType<LocaLoader>());
        // The loader has to switch the very managers the controller gives out, or the language
        // would change where nobody reads it.
        Assert.Same(AppController.Instance.LocaManager, loader.locaChangeManager!.LocaManager);
        Assert.Same(AppController.Instance.ResultDataManager, loader.locaChangeManager.ResultDataManager);
        Assert.NotNull(AppController.Instance.LocaTemplate);
        Assert.NotNull(AppController.Instance.ResultDataTemplate);
        Assert.Single(SceneNode.FindObjectsOfType<AppController>());
        Assert.Empty(host.Errors);
    }
}
