using Kalvoren.App.Content;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>
/// The default clips of the UI sounds, from the data asset "UIAudioSettings". Without the asset
/// the settings are empty and elements without a clip of their own stay silent.
/// </summary>
public class UIAudioSettings
{
    public const string AssetName = "UIAudioSettings";

    private static UIAudioSettings? instance;

    static UIAudioSettings()
    {
        StaticState.Register(() => instance = null);
        Resources.RegisterLoader(UIAudioSettingsAsset.Load);
    }

    public AudioClip? DefaultClickSound;
    public AudioClip? DefaultPanelMoveOutSound;

    /// <summary>The settings asset, loaded by name on first use; empty settings when it is missing.</summary>
    public static UIAudioSettings Instance => instance ??= Resources.Load<UIAudioSettings>(AssetName) ?? new UIAudioSettings();
}
