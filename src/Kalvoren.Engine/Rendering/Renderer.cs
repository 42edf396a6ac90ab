using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Base of everything the host draws for a node: materials, sorting order and per-renderer
/// property overrides. Renderers of active nodes that are enabled are listed in
/// <see cref="All"/> for the host; nothing here draws.
/// </summary>
public abstract class Renderer : Component, IRegistryMember
{
    internal sealed class Set
    {
        public readonly Registry<Renderer> Active = new();
    }

    private Material?[] sharedMaterials = [];
    private bool ownsMaterial;
    private int sortingOrder;
    private readonly MaterialPropertyBlock block = new();

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    /// <summary>Enabled renderers of active nodes in the current world (empty without a world).</summary>
    public static IReadOnlyList<Renderer> All => WorldLocal<Set>.Current?.Active.Items ?? Array.Empty<Renderer>();

    /// <summary>Enabled renderers of active nodes in <paramref name="world"/>.</summary>
    public static IReadOnlyList<Renderer> AllIn(World world) => WorldLocal<Set>.For(world).Active.Items;

    protected internal sealed override void OnEnable()
    {
        WorldLocal<Set>.For(Node.World).Active.Add(this);
        OnRendererEnable();
    }

    protected internal sealed override void OnDisable()
    {
        WorldLocal<Set>.For(Node.World).Active.Remove(this);
        OnRendererDisable();
    }

    /// <summary>Hooks for subclasses (the registry keeps OnEnable/OnDisable for itself).</summary>
    protected virtual void OnRendererEnable() { }
    protected virtual void OnRendererDisable() { }

    /// <summary>The first material; setting it replaces the first entry (or makes a list of one).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
            ownsMaterial = false;
        }
    }

    /// <summary>One material per sub-mesh; sub-meshes beyond the list use the last one.</summary>
    public Material?[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            // A copy, so that renderers given the same array do not change each other.
            sharedMaterials = value == null ? [] : (Material?[])value.Clone();
            ownsMaterial = false;
        }
    }

    /// <summary>The material for a sub-mesh (the last one for sub-meshes beyond the list).</summary>
    public Material? MaterialFor(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Clamp(subMesh, 0, sharedMaterials.Length - 1)];

    /// <summary>
    /// This renderer's own material: on first use the shared one is copied and the copy takes its
    /// place, so changes reach this renderer only. A renderer without a material gets a new one.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial || SharedMaterial == null)
            {
                var source = SharedMaterial;
                var own = source != null ? new Material(source) { Name = source.Name + " (Instance)" } : new Material(ShaderNames.Lit);
                if (sharedMaterials.Length == 0) sharedMaterials = [own];
                else sharedMaterials[0] = own;
                ownsMaterial = true;
            }
            return SharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Draw order among renderers of the same queue: higher draws later (over lower).
    /// Kept within −32768 … 32767.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>Whether the host should draw it: enabled and on an active node.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    // ---- property overrides ----

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="properties"/>
    /// (none or an empty block removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null) block.Clear();
        else block.CopyFrom(properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="dest"/> (emptying it first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        dest.CopyFrom(block);
    }

    public bool HasPropertyBlock => !block.IsEmpty;

    /// <summary>The overrides as stored, for the host to read (change them through
    /// <see cref="SetPropertyBlock"/>).</summary>
    public ShaderProperties PropertyOverrides => block;

    // Direct writes for engine components (no copy).
    internal MaterialPropertyBlock OwnBlock => block;

    // ---- effective values: the override when set, else the material's ----

    public bool TryGetFloat(string name, out float value, int subMesh = 0) =>
        block.TryGetFloat(name, out value) || (MaterialFor(subMesh) is { } m && m.TryGetFloat(name, out value));

    public bool TryGetColor(string name, out Color value, int subMesh = 0) =>
        block.TryGetColor(name, out value) || (MaterialFor(subMesh) is { } m && m.TryGetColor(name, out value));

    public bool TryGetVector(string name, out Vector4 value, int subMesh = 0) =>
        block.TryGetVector(name, out value) || (MaterialFor(subMesh) is { } m && m.TryGetVector(name, out value));

    public bool TryGetTexture(string name, out Texture? value, int subMesh = 0) =>
        block.TryGetTexture(name, out value) || (MaterialFor(subMesh) is { } m && m.TryGetTexture(name, out value));
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same node draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws the mesh of the node's <see cref="MeshFilter"/> with its materials (one per sub-mesh).
/// As a colour target it tints through its property overrides ("_Color"), leaving the shared
/// material alone.
/// </summary>
public sealed class MeshRenderer : Renderer, IColorTarget
{
    private MeshFilter? filter;

    /// <summary>The mesh filter on the same node (looked up once, again when it died).</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (filter == null || !filter.IsAlive) filter = Node.GetComponent<MeshFilter>();
            return filter;
        }
    }

    public Mesh? Mesh => Filter?.Mesh;

    /// <summary>The mesh's bounds carried into world space; an empty box at the node without a mesh.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>"_Color" as drawn: the override when set, else the material's, else white.</summary>
    public Color Color
    {
        get => TryGetColor(Material.ColorProperty, out var c) ? c : Color.White;
        set => OwnBlock.SetColor(Material.ColorProperty, value);
    }
}
