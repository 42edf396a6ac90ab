using Kalvoren.Engine;

/// <summary>
/// Keeps a UI element that was authored inside a 3D object in the common UI hierarchy (the node
/// tagged "UiElementsParent") while it follows the object's position.
/// </summary>
public class UiMover : Component
{
    public const string UiElementsParentTag = "UiElementsParent";

    private Transform? trackedTransform;

    public Transform? TrackedTransform => trackedTransform;

    protected override void Awake()
    {
        trackedTransform = Transform.Parent;
        var parent = SceneNode.FindWithTag(UiElementsParentTag);
        if (parent == null)
        {
            Log.Error($"{Node.Path} cannot move to the UI elements: no node is tagged \"{UiElementsParentTag}\"");
            return;
        }
        Transform.SetParent(parent.Transform, worldPositionStays: true);
        var scale = Transform.LocalScale.X;
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
    }

    protected override void Update()
    {
        if (trackedTransform.Exists()) Transform.Position = trackedTransform!.Position;
    }
}
