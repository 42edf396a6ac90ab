using System.Numerics;
using Kalvoren.Engine;

/// <summary>
/// Creates each screen from its template on first request and keeps it for the rest of the run,
/// parented under the screen anchor in front of the player, and owns the anchor's facing, to which
/// the app controller turns the player back on recentring.
/// </summary>
public class ScreenController : MonoSingleton<ScreenController>
{
    /// <summary>Narrower displays than this use the low-resolution parent.</summary>
    public const int HighResolutionMinWidth = 1600;

    // Authored in the main scene.
    /// <summary>The screen templates, one per screen type (the type of the template's top component).</summary>
    public List<Prefab> screens = new();
    public SceneNode? playerPosAnchor;
    public SceneNode? screenParent;
    public SceneNode? screenParentLowRes;

    private readonly List<SceneNode> instances = new();
    private float playerOffsetY;

    /// <summary>The facing of the screens; a pure yaw once <see cref="UpdateScreenRotation"/> has run.</summary>
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    /// <summary>The screens created so far, in the order of their first request.</summary>
    public IReadOnlyList<SceneNode> Instances => instances;

    protected override void Awake()
    {
        if (playerPosAnchor.IsNone()) return;
        playerOffsetY = playerPosAnchor!.Transform.LocalPosition.Y;
        TargetRotation = playerPosAnchor.Transform.LocalRotation;
    }

    /// <summary>
    /// The one instance of screen type <typeparamref name="T"/>, created (inactive) from its
    /// template on first request; later requests return it as it was left. Null, with an error,
    /// for a type without a template.
    /// </summary>
    public T? GetScreen<T>() where T : BaseScreen
    {
        Prefab? template = null;
        foreach (var s in screens)
            if (s != null && s.RootComponentType == typeof(T)) { template = s; break; }

        foreach (var node in instances)
            if (node.Exists() && node.GetComponent<T>() is { } existing) return existing;

        if (template == null)
        {
            // A scene without any screens (a tool or test scene) is no authoring fault; a missing one among others is.
            if (screens.Count == 0) Log.Note($"This scene has no screens; {typeof(T).Name} is not shown");
            else Log.Error($"The screen controller has no template for the screen {typeof(T).Name}");
            return null;
        }

        var parent = Screen.Width < HighResolutionMinWidth ? screenParentLowRes : screenParent;
        // Local placement as authored, under the chosen parent; shown only when a state asks.
        var instance = template.Instantiate(parent.OrNone()?.Transform, keepWorldPlacement: false);
        instance.SetActive(false);
        instances.Add(instance);
        instance.Transform.LocalPosition -= new Vector3(0f, playerOffsetY, 0f);
        var screen = instance.GetComponent<T>();
        if (screen == null) Log.Error($"The template {template.Name} has no {typeof(T).Name} on its top node");
        return screen;
    }

    /// <summary>
    /// Turns the side screens (<see cref="FlankPlacement"/>) out until the left one stands no nearer
    /// than <paramref name="left"/> degrees to the middle and the right one than <paramref name="right"/> (0: as authored).
    /// </summary>
    public void KeepFlanksClearOfMiddle(float left, float right)
    {
        foreach (var node in instances)
            if (node.Exists() && node.GetComponent<FlankPlacement>() is { } flank) flank.KeepClearOfMiddle(flank.side < 0 ? left : right);
    }

    /// <summary>Turns the screens about the vertical axis so that they face <paramref name="targetPosition"/> from the origin.</summary>
    public void UpdateScreenRotation(Vector3 targetPosition)
    {
        var yaw = Rotation.EulerAngles(Rotation.LookRotation(targetPosition, Vector3.UnitY)).Y;
        TargetRotation = Rotation.Euler(0f, yaw, 0f);
        if (playerPosAnchor.Exists()) playerPosAnchor!.Transform.LocalRotation = TargetRotation;
    }
}
