using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>The UI sounds' default clips (<c>assets/data/UIAudioSettings.json</c>), loaded by name.</summary>
public static class UIAudioSettingsAsset
{
    public sealed class FileFormat
    {
        public string? DefaultClickSound;
        public string? DefaultPanelMoveOutSound;
    }

    /// <summary>The settings of the asset <paramref name="name"/>, or null when there is no such file.</summary>
    public static UIAudioSettings? Load(string name)
    {
        var path = Resources.FindFile(name, ".json");
        if (path == null) return null;
        var source = Path.GetFileName(path);
        var file = DataAssetJson.Parse<FileFormat>(File.ReadAllText(path), source);
        if (file == null) return null;
        return new UIAudioSettings
        {
            DefaultClickSound = AssetCatalogueAsset.LoadClip(file.DefaultClickSound, source),
            DefaultPanelMoveOutSound = AssetCatalogueAsset.LoadClip(file.DefaultPanelMoveOutSound, source),
        };
    }
}
