using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kalvoren.Engine;

/// <summary>
/// Stored key-value settings that outlive the process. Each value keeps the type it was set with
/// (string, int or float); a getter of another type sees the default. The file is a flat JSON
/// object, read on first access and written by <see cref="Save"/> only, and only when a value
/// changed. A file that cannot be read (permissions, not a regular file, over 1 MiB) is an error
/// and is left as it is: the session runs on defaults and does not write over it.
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
    // Whether a value differs from what the file holds.
    private static bool changed;
    // Why the file was not read and must not be written over; null when it was read (or is absent).
    private static string? refusal;
    private static bool refusalReported;
    private static bool sessionOnly;

    /// <summary>The largest settings file that is read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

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
            changed = false;
            refusal = null;
            refusalReported = false;
        }
    }

    /// <summary>
    /// While set, changes stay in this process: <see cref="Save"/> writes nothing (a guided demo
    /// plays with the settings of a user who is not there).
    /// </summary>
    public static bool SessionOnly
    {
        get { lock (gate) return sessionOnly; }
        set { lock (gate) sessionOnly = value; }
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
        lock (gate) changed |= Loaded().Remove(key);
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            var current = Loaded();
            changed |= current.Count > 0;
            current.Clear();
        }
    }

    /// <summary>
    /// Writes every setting to the file when a value changed since it was read or written, replacing
    /// it in one step (a temporary file in the same folder, flushed to disk, then renamed over the old
    /// one), so a crash never leaves half a file. A symbolic link is written through: its target is
    /// replaced and the link stays; the file keeps its permissions. Returns false when the file could
    /// not be written (an error in the log) or was not read (said when it was read).
    /// </summary>
    public static bool Save()
    {
        string path;
        KeyValuePair<string, object>[] snapshot;
        lock (gate)
        {
            var current = Loaded();
            path = loadedPath!;
            if (sessionOnly || !changed) return true;
            if (refusal != null)
            {
                if (!refusalReported) Log.Error($"The settings are not saved: {refusal}; the file is left as it is");
                refusalReported = true;
                return false;
            }
            snapshot = current.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        }

        string? temp = null;
        try
        {
            var target = Target(path);
            var folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            var mode = !OperatingSystem.IsWindows() && File.Exists(target) ? File.GetUnixFileMode(target) : (UnixFileMode?)null;
            temp = Path.Combine(folder, TempPrefix(target) + Guid.NewGuid().ToString("N") + ".tmp");
            // The temporary file stays locked until it is renamed, so that a start-up cleaning stale
            // ones (left by a killed process) never takes one that is being written.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriteOptions)) Write(writer, snapshot);
                if (mode is { } keep && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, keep);
                stream.Flush(flushToDisk: true);
                File.Move(temp, target, overwrite: true);
                temp = null;
            }
            lock (gate) changed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (temp != null)
            {
                try { File.Delete(temp); } catch (Exception) { /* nothing more to do about a stray temp file */ }
            }
            Log.Error($"Could not save the settings to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The file a write replaces: the final target of a symbolic link, else the path itself.</summary>
    private static string Target(string path)
    {
        if (FileKinds.Of(path) != FileKind.SymbolicLink) return path;
        return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
    }

    private static string TempPrefix(string target) => $".{Path.GetFileName(target)}.";

    /// <summary>Deletes the temporary files of writes that never finished (a killed process): those of
    /// this file that no writer holds.</summary>
    private static void CleanStaleTemporaries(string target)
    {
        try
        {
            var folder = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.EnumerateFiles(folder, TempPrefix(target) + "*.tmp"))
            {
                // Only files as this class makes them; a link or anything else with such a name is not ours.
                if (FileKinds.Of(temp) != FileKind.Regular) continue;
                try
                {
                    using var held = new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.None);
                    File.Delete(temp);
                }
                catch (IOException)
                {
                    // Another process is writing it right now.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not clean the stale temporary files beside {target}: {e.Message}");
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
        lock (gate)
        {
            var current = Loaded();
            // A float that reads the same as before is unchanged; so is NaN stored over NaN.
            if (current.TryGetValue(key, out var old) && old.GetType() == value.GetType() && old.Equals(value)) return;
            current[key] = value;
            changed = true;
        }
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
        var target = Target(path);
        CleanStaleTemporaries(target);
        var kind = FileKinds.Of(target);
        if (kind == FileKind.Missing) return result;
        if (kind != FileKind.Regular)
        {
            Refuse(path, "it is not a regular file");
            return result;
        }
        byte[] read;
        try
        {
            var length = new FileInfo(target).Length;
            if (length > MaxFileBytes)
            {
                Refuse(path, $"it holds {length} bytes, more than the {MaxFileBytes} a settings file may");
                return result;
            }
            read = File.ReadAllBytes(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a damaged file but one we may not read: it is the user's to mend, not ours to move.
            Refuse(path, e.Message);
            return result;
        }
        try
        {
            ReadOnlyMemory<byte> bytes = read;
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
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            MoveAside(target, e.Message);
            // What is in memory now differs from what is on disk (nothing): the next save writes it.
            changed = true;
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    // Caller holds the gate.
    private static void Refuse(string path, string reason)
    {
        refusal = $"the settings file {path} could not be read ({reason})";
        // Said once: the saves that follow are refused without repeating it.
        refusalReported = true;
        Log.Error($"The settings file {path} could not be read ({reason}); it is left as it is and not written over, and this session starts with the defaults");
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
            changed = false;
            refusal = null;
            refusalReported = false;
            sessionOnly = false;
        }
    }
}
