namespace Kalvoren.Engine.Tests.Core;

public class WorldServiceTests
{
    private sealed class Choices
    {
        public string Name { get; init; } = "none";
    }

    [Fact]
    public void Each_world_has_its_own_service_and_one_put_in_replaces_the_made_one()
    {
        var first = new World();
        var second = new World();
        var made = first.Service<Choices>();
        Assert.Same(made, first.Service<Choices>());
        Assert.NotSame(made, second.Service<Choices>());

        // The lookup remembers the last world asked: a service put in afterwards must still be seen.
        first.SetService(new Choices { Name = "given" });
        Assert.Equal("given", first.Service<Choices>().Name);
        Assert.Equal("none", second.Service<Choices>().Name);
        Assert.Equal("given", first.Service<Choices>().Name);
    }
}
