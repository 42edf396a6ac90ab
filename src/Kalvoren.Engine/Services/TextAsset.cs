using System.Text;

namespace Kalvoren.Engine;

/// <summary>A shipped text or binary file, loaded by name through <see cref="Resources"/>.</summary>
public sealed class TextAsset
{
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, new UTF8Encoding(false).GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        this.text = text;
    }

    /// <summary>The asset's own name: its file name without the extension.</summary>
    public string Name { get; }

    /// <summary>The file's content as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => text ??= Decode(Bytes);

    /// <summary>The file's raw content. Loaded assets are shared, so treat it as read-only.</summary>
    public byte[] Bytes { get; }

    public override string ToString() => Name;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
