namespace Kalvoren.App.VRSetup;

/// <summary>Root of the scene "GoogleCardboardSetup".</summary>
public sealed class GoogleCardboardSetupRoot : VRConfigSceneRoot
{
}

/// <summary>Root of the scene "GoogleDaydreamSetup".</summary>
public sealed class GoogleDaydreamSetupRoot : VRConfigSceneRoot
{
}

/// <summary>Root of the scene "OculusGearVRSetup".</summary>
public sealed class OculusGearVRSetupRoot : VRConfigSceneRoot
{
}
