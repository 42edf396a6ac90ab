using Frameloom;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>The first scene: a single node with the bootstrapper.</summary>
public static class BootstrapBuilder
{
    public const string Name = "Bootstrap";

    public static void Build(Scene scene) => new SceneNode("Bootstrapper").AddComponent<Bootstrapper>();
}
