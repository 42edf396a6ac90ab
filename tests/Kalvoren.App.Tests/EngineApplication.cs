using Engine = Kalvoren.Engine;

namespace Kalvoren.App.Tests;

/// <summary>
/// Inside the Kalvoren.App namespaces, "Application" names the app's namespace
/// Kalvoren.App.Application before the engine's class; the tests' namespaces see this stand-in
/// first, which forwards to the engine's <see cref="Engine.Application"/>.
/// </summary>
internal static class Application
{
    public static bool IsQuitRequested => Engine.Application.IsQuitRequested;
    public static bool IsQuitting => Engine.Application.IsQuitting;
    public static void Quit() => Engine.Application.Quit();
    public static string PersistentDataPath => Engine.Application.PersistentDataPath;
    public static void SetPersistentDataPath(string path) => Engine.Application.SetPersistentDataPath(path);
    public static string SystemLanguage => Engine.Application.SystemLanguage;
    public static void SetSystemLanguage(string? language) => Engine.Application.SetSystemLanguage(language);
    public static string AssetsPath => Engine.Application.AssetsPath;
    public static void SetAssetsPath(string path) => Engine.Application.SetAssetsPath(path);
}
