namespace Kalvoren.Engine;

/// <summary>
/// Loads shipped assets by name from <see cref="Application.AssetsPath"/>. Text assets are built
/// in; other engine or app code adds loaders for its own asset types. A missing asset is null
/// without a log entry, so that callers decide whether absence is a problem.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = [".txt", ".csv", ".json"];
    private static readonly string[] SearchFolders = ["data", "text"];

    private static readonly object gate = new();
    private static readonly Dictionary<Type, Func<string, object?>> loaders = new();
    private static readonly Dictionary<(Type Type, string Name), object> cache = new();
    private static string? cacheRoot;

    static Resources()
    {
        loaders[typeof(TextAsset)] = LoadText;
        StaticState.Register(Reset);
    }

    /// <summary>
    /// The asset of type <typeparamref name="T"/> called <paramref name="name"/>, or null when it
    /// is absent, when its name leads outside the assets folder, or when no loader knows the type.
    /// Found assets are cached, so repeated loads return the same object.
    /// </summary>
    public static T? Load<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CheckName(name)) return null;

        Func<string, object?>? loader;
        lock (gate)
        {
            var root = Application.AssetsPath;
            if (cacheRoot != root)
            {
                // Another assets folder: what came from the old one no longer applies.
                cache.Clear();
                cacheRoot = root;
            }
            if (cache.TryGetValue((typeof(T), name), out var cached)) return (T)cached;
            loaders.TryGetValue(typeof(T), out loader);
        }
        if (loader == null)
        {
            Log.Warning($"No loader for assets of type {typeof(T).Name}; cannot load \"{name}\"");
            return null;
        }

        object? asset;
        try
        {
            asset = loader(name);
        }
        catch (Exception e)
        {
            Log.Error($"Loading the asset \"{name}\" as {typeof(T).Name} failed: {e.Message}");
            return null;
        }
        if (asset is not T typed) return null;
        lock (gate) cache[(typeof(T), name)] = typed;
        return typed;
    }

    /// <summary>Makes <see cref="Load{T}"/> use <paramref name="loader"/> for <typeparamref name="T"/>
    /// (replacing an earlier one). The loader gets an already checked name and returns null for absent.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (gate)
        {
            loaders[typeof(T)] = name => loader(name);
            foreach (var key in cache.Keys.Where(k => k.Type == typeof(T)).ToArray()) cache.Remove(key);
        }
    }

    /// <summary>
    /// Full path of the file an asset name stands for, or null: the name as a path below the
    /// assets folder, then with each of <paramref name="extensions"/> appended, then the same in
    /// the "data" and "text" folders. Names leading outside the assets folder are refused.
    /// </summary>
    public static string? FindFile(string name, params string[] extensions)
    {
        ArgumentNullException.ThrowIfNull(name);
        return CheckName(name) ? Find(name, extensions) : null;
    }

    private static string? Find(string name, string[] extensions)
    {
        var root = Application.AssetsPath;
        var relative = name.Replace('\\', '/');
        foreach (var folder in (ReadOnlySpan<string?>)[null, .. SearchFolders])
        {
            var baseName = folder == null ? relative : folder + "/" + relative;
            if (Existing(root, baseName) is { } exact) return exact;
            foreach (var extension in extensions)
                if (Existing(root, baseName + extension) is { } withExtension) return withExtension;
        }
        return null;
    }

    private static string? Existing(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return IsInside(root, full) && File.Exists(full) ? full : null;
    }

    /// <summary>Refuses, with one warning, names that are empty, absolute, use "..", or resolve outside the assets folder.</summary>
    private static bool CheckName(string name)
    {
        var reason = Refusal(name);
        if (reason == null) return true;
        Log.Warning($"Refused the asset name \"{name}\": {reason}");
        return false;
    }

    private static string? Refusal(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "it is empty";
        if (name.Contains('\0')) return "it holds a NUL character";
        var relative = name.Replace('\\', '/');
        if (Path.IsPathRooted(relative) || relative.StartsWith('/')) return "it is an absolute path";
        if (relative.Split('/').Contains("..")) return "it climbs out with \"..\"";
        var root = Application.AssetsPath;
        try
        {
            if (!IsInside(root, Path.GetFullPath(Path.Combine(root, relative)))) return "it leads outside the assets folder";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a valid path";
        }
        return null;
    }

    private static bool IsInside(string root, string full)
    {
        var rootWithSeparator = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        return full.StartsWith(rootWithSeparator, comparison);
    }

    private static TextAsset? LoadText(string name)
    {
        var path = Find(name, TextExtensions);
        if (path == null) return null;
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is there but cannot be read: unlike absence, that is worth a line.
            Log.Warning($"Could not read the text asset {path}: {e.Message}");
            return null;
        }
    }

    private static void Reset()
    {
        lock (gate)
        {
            cache.Clear();
            cacheRoot = null;
        }
    }
}
