using Kalvoren.Engine;

namespace Kalvoren.App.Tools;

/// <summary>
/// What a running experience holds at one moment: its nodes, map widgets, comparison bars,
/// running tweens and tasks, and the managed heap after a full collection. Taken at the end of
/// each demo round, where the experience is back at the persona choice and any growth from one
/// round to the next is a leak.
/// </summary>
public readonly record struct LiveCensus(int Nodes, int Widgets, int Bars, int Tweens, int Tasks, long ManagedBytes)
{
    /// <summary>Counts the current world (a full collection first, so the heap figure is what stays).</summary>
    public static LiveCensus Take(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        return new LiveCensus(
            SceneNode.FindObjectsOfType<Transform>(includeInactive: true).Length,
            SceneNode.FindObjectsOfType<Widget>(includeInactive: true).Length,
            SceneNode.FindObjectsOfType<PinCategoryCountryBar>(includeInactive: true).Length,
            world.Tweens.RunningCount,
            world.Tasks.RunningCount,
            managed);
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Nodes} nodes, {Widgets} widgets, {Bars} bars, {Tweens} tweens, {Tasks} tasks, {ManagedBytes / 1048576.0:F1} MB managed");
}
