namespace Kalvoren.Desktop.Backends;

/// <summary>Teaches the engine's resource loader the asset kinds that need native decoders.</summary>
internal static class AssetLoaders
{
    public static void Register()
    {
    }
}
