/*
 * Serialises the list of generated files as an indented JSON document and returns its bytes. Write
 * emits fixed header fields, then one object per entry with the kind first, the entry's own keys
 * next and the path last. Entries and keys are written in the order they arrive, so the caller's
 * order decides the output.
 */
using System.Text.Json;

namespace Kalvoren.ContentGen;

/// <summary>One generated file: its kind, the names the asset catalogue keys it by, and its
/// path relative to assets/.</summary>
public sealed record ManifestEntry(string Kind, string Path, IReadOnlyList<(string Key, object Value)> Keys);

public static class Manifest
{
    public static byte[] Write(IEnumerable<ManifestEntry> entries)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the newline is appended below, because it buffers and
        // only then flushes the rest of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "kalvoren-generated-assets");
            w.WriteNumber("version", 1);
            w.WriteString("generator", "scripts/content/Kalvoren.ContentGen");
            w.WriteString("licence", "made for this project by scripts/content; no third-party material");
            w.WriteStartArray("files");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("kind", e.Kind);
                foreach (var (key, value) in e.Keys)
                {
                    // Only these value types are accepted; a float or a long, for instance,
                    // reaches the default case and throws.
                    switch (value)
                    {
                        case string s: w.WriteString(key, s); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        case int i: w.WriteNumber(key, i); break;
                        // Three decimals are kept, so 1.23456 is written as 1.235.
                        case double d: w.WriteNumber(key, Math.Round(d, 3)); break;
                        case int[] a:
                            w.WriteStartArray(key);
                            foreach (var v in a) w.WriteNumberValue(v);
                            w.WriteEndArray();
                            break;
                        default: throw new ArgumentException($"cannot write {value.GetType()} for '{key}'");
                    }
                }
                w.WriteString("path", e.Path);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
