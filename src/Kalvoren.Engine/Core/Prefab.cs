using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// A node template: builds a fresh node tree each time it is instantiated. The build runs as a
/// construction, so the components' fields are set before any of them wakes.
/// </summary>
public class Prefab
{
    private readonly Func<Transform?, SceneNode> build;

    /// <param name="name">Template name (for messages and look-ups).</param>
    /// <param name="build">Builds the tree under the given parent (null: at the root) and returns its top node.</param>
    /// <param name="rootComponentType">The type of the main component on the top node, if any.</param>
    public Prefab(string name, Func<Transform?, SceneNode> build, Type? rootComponentType = null)
    {
        Name = name;
        this.build = build;
        RootComponentType = rootComponentType;
    }

    public string Name { get; }
    public Type? RootComponentType { get; }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/>. With <paramref name="keepWorldPlacement"/> the
    /// template's placement is taken as world placement, otherwise as local placement under the parent.
    /// </summary>
    public SceneNode Instantiate(Transform? parent = null, bool keepWorldPlacement = false) =>
        Build(node =>
        {
            if (parent != null) node.Transform.SetParent(parent, keepWorldPlacement);
        });

    /// <summary>Builds a copy at a world position and rotation.</summary>
    public SceneNode Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(node =>
        {
            node.Transform.SetPositionAndRotation(position, rotation);
            if (parent != null) node.Transform.SetParent(parent, worldPositionStays: true);
        });

    // Builds at the root and places the copy before anything in it wakes.
    private SceneNode Build(Action<SceneNode> place)
    {
        var world = World.RequireCurrent;
        world.BeginConstruction();
        try
        {
            var node = build(null);
            place(node);
            return node;
        }
        finally
        {
            world.EndConstruction();
        }
    }

    public override string ToString() => Name;
}

/// <summary>A template whose top node carries a component of type <typeparamref name="T"/>.</summary>
public sealed class Prefab<T> : Prefab where T : Component
{
    public Prefab(string name, Func<Transform?, SceneNode> build) : base(name, build, typeof(T)) { }

    /// <summary>Instantiates and returns the top node's <typeparamref name="T"/>.</summary>
    public T InstantiateComponent(Transform? parent = null, bool keepWorldPlacement = false) =>
        Instantiate(parent, keepWorldPlacement).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its top node.");
}
