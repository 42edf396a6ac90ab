using System.Collections;
using Frameloom.Commands;
using Frameloom.Utils;
using Kalvoren.Engine;

namespace Kalvoren.App.VRSetup;

/// <summary>Loads the setup scene of the target platform beside the others and lets its root bind the platform controller.</summary>
public sealed class LoadVRSceneSetupCommand : AsyncCommand
{
    public TaskHandle ExecuteAsync() => StartTask(Run());

    public IEnumerator Run() => LaunchSession.Of(World.RequireCurrent).TargetPlatform switch
    {
        VrTargetPlatform.GoogleDaydream => LoadAndSetup<GoogleDaydreamSetupRoot>(),
        VrTargetPlatform.OculusGearVr => LoadAndSetup<OculusGearVRSetupRoot>(),
        // Cardboard, and every platform without a setup scene of its own.
        _ => LoadAndSetup<GoogleCardboardSetupRoot>(),
    };

    private IEnumerator LoadAndSetup<TRoot>() where TRoot : VRConfigSceneRoot
    {
        var load = CommandFactory!.Get<LoadScene<TRoot>>();
        yield return TaskAwait.Completion(load.ExecuteAsync(LoadSceneMode.Additive));
        // An already loaded setup scene leaves no root to set up; the load has logged why.
        load.LoadedSceneRoot?.Setup();
    }
}
