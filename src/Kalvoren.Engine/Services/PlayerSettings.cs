using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kalvoren.Engine;

/// <summary>
/// Stored key-value settings that outlive the process. Each value keeps the type it was set with
/// (string, int or float); a getter of another type sees the default. The file is a flat JSON
/// object, read on first access and written by <see cref="Save"/> only.
/// </summary>
/// <remarks>
/// File format: strings are JSON strings, ints are JSON integers, floats are JSON numbers that
/// always carry a fraction or exponent ("3.0"), so the two number types stay apart when read back.
/// Non-finite floats, which JSON cannot write as numbers, are written as <c>{"float": "NaN"}</c>.
/// </remarks>
public static class PlayerSettings
{
    private const string FileName = "settings.json";
    private const string NonFiniteTag = "float";

    private static readonly object gate = new();
    private static string? pathOverride;
    private static string? loadedPath;
    private static Dictionary<string, object>? values;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // The file is read by people and by this class only; keep "Français" legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static PlayerSettings() => StaticState.Register(Reset);

    /// <summary>The settings file in use: the override, else <c>$XDG_CONFIG_HOME/kalvoren/settings.json</c> or <c>~/.config/kalvoren/settings.json</c>.</summary>
    public static string SettingsPath
    {
        get
        {
            lock (gate) return loadedPath ?? pathOverride ?? Path.Combine(Application.ConfigFolder, FileName);
        }
    }

    /// <summary>
    /// Uses another settings file. What was loaded from the previous file is forgotten (unsaved
    /// changes included); the new file is read on the next access.
    /// </summary>
    public static void SetSettingsPath(string file)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(file);
        lock (gate)
        {
            pathOverride = Path.GetFullPath(file);
            loadedPath = null;
            values = null;
        }
    }

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var value) && value is string s ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var value) && value is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var value) && value is float f ? f : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) Loaded().Remove(key);
    }

    public static void DeleteAll()
    {
        lock (gate) Loaded().Clear();
    }

    /// <summary>
    /// Writes every setting to the file, replacing it in one step (a temporary file in the same
    /// folder, flushed to disk, then renamed over the old one), so a crash never leaves half a file.
    /// Returns false, with an error in the log, when the file could not be written.
    /// </summary>
    public static bool Save()
    {
        string path;
        KeyValuePair<string, object>[] snapshot;
        lock (gate)
        {
            var current = Loaded();
            path = loadedPath!;
            snapshot = current.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        }

        string? temp = null;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriteOptions)) Write(writer, snapshot);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            if (temp != null)
            {
                try { File.Delete(temp); } catch (Exception) { /* nothing more to do about a stray temp file */ }
            }
            Log.Error($"Could not save the settings to {path}: {e.Message}");
            return false;
        }
    }

    private static bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var found = Loaded().TryGetValue(key, out var v);
            value = v;
            return found;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) Loaded()[key] = value;
    }

    // Caller holds the gate.
    private static Dictionary<string, object> Loaded()
    {
        if (values != null) return values;
        var path = pathOverride ?? Path.Combine(Application.ConfigFolder, FileName);
        values = Load(path);
        loadedPath = path;
        return values;
    }

    private static Dictionary<string, object> Load(string path)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the top level is not a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryRead(property.Value, out var value)) result[property.Name] = value;
                else Log.Warning($"Ignored the setting \"{property.Name}\" in {path}: not a string, int or float");
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException
                                       or FormatException or IOException or UnauthorizedAccessException)
        {
            MoveAside(path, e.Message);
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            Log.Warning($"Settings file {path} is unreadable ({reason}); moved it to {bad} and starting with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {path} is unreadable ({reason}) and could not be moved aside ({e.Message}); starting with empty settings");
        }
    }

    private static bool TryRead(JsonElement element, out object value)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                value = element.GetString()!;
                return true;
            case JsonValueKind.Number:
                var raw = element.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                {
                    value = i;
                    return true;
                }
                // Integers beyond int range (hand-edited files) are kept as the nearest float.
                value = float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                return true;
            case JsonValueKind.Object:
                if (element.TryGetProperty(NonFiniteTag, out var tagged)
                    && tagged.ValueKind == JsonValueKind.String
                    && float.TryParse(tagged.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    value = f;
                    return true;
                }
                break;
        }
        value = null!;
        return false;
    }

    private static void Write(Utf8JsonWriter writer, KeyValuePair<string, object>[] entries)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case string s:
                    writer.WriteString(key, s);
                    break;
                case int i:
                    writer.WriteNumber(key, i);
                    break;
                case float f when float.IsFinite(f):
                    writer.WritePropertyName(key);
                    writer.WriteRawValue(FloatText(f));
                    break;
                case float f:
                    writer.WriteStartObject(key);
                    writer.WriteString(NonFiniteTag, f.ToString("R", CultureInfo.InvariantCulture));
                    writer.WriteEndObject();
                    break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>Shortest text that reads back as the same float, always marked as non-integer.</summary>
    private static string FloatText(float f)
    {
        var text = f.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') < 0 ? text + ".0" : text;
    }

    private static void Reset()
    {
        lock (gate)
        {
            pathOverride = null;
            loadedPath = null;
            values = null;
        }
    }
}
