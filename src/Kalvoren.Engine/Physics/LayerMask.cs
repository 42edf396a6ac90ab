namespace Kalvoren.Engine;

/// <summary>
/// A set of the 32 node layers as bits (bit n = layer n), with the table of layer names.
/// Converts to and from int, so masks and plain ints mix freely.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;
    public const int UILayer = 5;

    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        SetDefaultNames();
        StaticState.Register(SetDefaultNames);
    }

    private static void SetDefaultNames()
    {
        Array.Fill(names, "");
        names[DefaultLayer] = "Default";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
        names[UILayer] = "UI";
    }

    public LayerMask(int value) => Value = value;

    public int Value;

    public static LayerMask Nothing => new(0);
    public static LayerMask Everything => new(-1);

    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers; names without a layer are left out with a warning.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.Warning($"LayerMask.GetMask: there is no layer called \"{name}\"");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer number of a name, or −1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < names.Length; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or impossible layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? names[layer] : "";

    /// <summary>Names a layer (the app's own layers); "" unnames it. A name belongs to one layer only.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are 0 to 31, not {layer}.");
        name ??= "";
        var other = NameToLayer(name);
        if (other >= 0 && other != layer)
            throw new ArgumentException($"The layer name \"{name}\" already belongs to layer {other}.", nameof(name));
        names[layer] = name;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    // No == operators: with the int conversions they would make `mask == 5` ambiguous; masks
    // compare as ints.
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
