using System.Numerics;

namespace Kalvoren.Desktop.Renderer.Shaders;

/// <summary>
/// The values one program's uniforms hold, so that a value the program already has is not sent
/// again. A linked program keeps its uniforms whatever other programs are used in between, so
/// each program has its own; a slot never sent counts as unknown (the driver's zero need not be
/// what the material wants). Floats are kept in X.
/// </summary>
internal sealed class UniformValues(int count)
{
    private readonly Vector4[] held = new Vector4[count];
    private readonly bool[] known = new bool[count];

    /// <summary>Whether <paramref name="value"/> must be sent to the slot; if so it is noted as held.</summary>
    public bool Changed(int slot, Vector4 value)
    {
        // Bitwise, so that a NaN sent once is not sent on every draw.
        if (known[slot] && BitsEqual(held[slot], value)) return false;
        held[slot] = value;
        known[slot] = true;
        return true;
    }

    /// <summary>Whether the slot has been sent a value.</summary>
    public bool Knows(int slot) => known[slot];

    private static bool BitsEqual(Vector4 a, Vector4 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
