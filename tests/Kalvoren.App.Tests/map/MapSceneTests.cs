using Kalvoren.Engine;

namespace Kalvoren.App.Tests.Map;

public class MapSceneTests
{
    [Fact]
    public void Smoke()
    {
        using var world = new MapWorld();
        world.ShowMap();
        Assert.Empty(world.Host.Errors);
        Assert.Empty(world.Host.Warnings);
    }
}
