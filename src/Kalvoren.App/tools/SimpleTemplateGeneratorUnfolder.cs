using Kalvoren.Engine;

namespace Tavrik.Utils;

/// <summary>
/// Unfolds a generated template: a generated template is a wrapper node with a single child, and
/// unfolding moves the child into the wrapper's place (keeping its world position, rotation and
/// scale) and removes the wrapper at once. A wrapper with no child or several children stays as
/// it is. Placed on a wrapper, it unfolds it as soon as the wrapper wakes.
/// </summary>
public class SimpleTemplateGeneratorUnfolder : Component
{
    protected override void Awake()
    {
        var child = UnfoldGeneratedTemplate(Node);
        // The wrapper woke before its child, which the engine visits only after the wrapper's own
        // components; moved away now, the child would never wake in its new place. Switching it
        // off and on wakes it there.
        if (child.Exists() && child!.ActiveSelf)
        {
            child.SetActive(false);
            child.SetActive(true);
        }
    }

    /// <summary>Instantiates <paramref name="template"/> (under <paramref name="parent"/>) and unfolds the copy
    /// (a copy with an unfolder of its own has already unfolded itself when it woke).</summary>
    public static void InstantiateAndUnfoldGeneratedTemplate(Prefab template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        UnfoldGeneratedTemplate(template.Instantiate(parent));
    }

    /// <summary>
    /// Moves the only child of <paramref name="instance"/> under the instance's parent and
    /// destroys the instance at once; with no child or several children nothing happens.
    /// </summary>
    /// <returns>The child that took the instance's place, or null when nothing happened.</returns>
    public static SceneNode? UnfoldGeneratedTemplate(SceneNode? instance)
    {
        if (instance.IsNone() || instance!.Transform.ChildCount != 1) return null;
        var child = instance.Transform.GetChild(0).Node;
        var parent = instance.Transform.Parent;
        var index = instance.Transform.GetSiblingIndex();
        child.Transform.SetParent(parent, worldPositionStays: true);
        child.Transform.SetSiblingIndex(index);
        EngineObject.DestroyImmediate(instance);
        return child;
    }
}
