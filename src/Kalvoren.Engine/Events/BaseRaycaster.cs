namespace Kalvoren.Engine;

/// <summary>
/// A component that tells the event system which nodes a pointer hits. Every raycaster is
/// registered while it is enabled on an active node; <see cref="EventSystem.RaycastAll"/> asks all
/// of them and sorts the merged results.
/// </summary>
public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> active = new();
    private static int registryVersion;

    static BaseRaycaster() => StaticState.Register(() => { active.Clear(); registryVersion++; });

    private BaseRaycaster? rootRaycaster;
    private Transform? rootFor;
    private int rootVersion = -1;
    private int rootRegistryVersion = -1;

    /// <summary>Raycasters enabled on active nodes, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> ActiveRaycasters => active;

    /// <summary>Appends the hits for <paramref name="eventData"/> to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera whose screen the hits' screen positions refer to (none: the raycaster cannot cast).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Orders raycasters whose event cameras tie; higher first. Unset: int.MinValue.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>Orders raycasters whose event cameras and sort priorities tie; higher first. Unset: int.MinValue.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>
    /// The topmost raycaster among this node and its parents. The depths of two hits are compared
    /// only when their raycasters share it (depths of different canvases mean nothing to each other).
    /// </summary>
    public BaseRaycaster RootRaycaster
    {
        get
        {
            var t = Transform;
            if (rootRaycaster is null || rootFor != t || rootVersion != t.Version || rootRegistryVersion != registryVersion)
            {
                rootRaycaster = this;
                for (var n = Node.Parent; n != null; n = n.Parent)
                {
                    var components = n.components;
                    for (var i = 0; i < components.Count; i++)
                        if (components[i] is BaseRaycaster r && r.IsActiveAndEnabled) { rootRaycaster = r; break; }
                }
                rootFor = t;
                rootVersion = t.Version;
                rootRegistryVersion = registryVersion;
            }
            return rootRaycaster;
        }
    }

    protected internal override void OnEnable()
    {
        active.Add(this);
        registryVersion++;
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        registryVersion++;
    }

    public override string ToString() => $"{Node.Name} ({GetType().Name}, camera {EventCamera?.Node.Name ?? "none"})";
}
