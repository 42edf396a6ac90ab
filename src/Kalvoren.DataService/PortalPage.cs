using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Kalvoren.DataService;

/// <summary>The data file published on the portal: its name and where its bytes come from.</summary>
public sealed partial class PublishedFile
{
    private const string SampleResource = "Kalvoren.DataService.sample-datafile.csv";
    public const string SampleName = "sample-datafile.csv";

    private readonly byte[] _bytes;

    private PublishedFile(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public string Name { get; }

    /// <summary>
    /// The application takes the link up to the first ".csv" after the prefix and the name, so a name
    /// must end in ".csv", hold it only once, and need no escaping in HTML or in a URL.
    /// </summary>
    public static string? CheckName(string name)
    {
        if (!SafeName().IsMatch(name))
            return $"data file name '{name}' must be letters, digits, '.', '_' or '-' and end in \".csv\"";
        if (name.IndexOf(".csv", StringComparison.Ordinal) != name.Length - 4)
            return $"data file name '{name}' may hold \".csv\" only at its end";
        return null;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*\\.csv$")]
    private static partial Regex SafeName();

    /// <summary>
    /// The file to publish, read once here: every request is answered from memory, so that many
    /// requests in flight cost one copy of the file, and a file that cannot be read is refused at
    /// start (an <see cref="IOException"/> naming it) instead of failing requests later.
    /// </summary>
    public static PublishedFile Create(string? path, string? name)
    {
        if (path is not null && Directory.Exists(path))
            throw new IOException($"data file '{path}' is a folder");
        if (path is not null && !File.Exists(path))
            throw new FileNotFoundException($"data file '{path}' not found", path);
        var published = name ?? (path is null ? SampleName : Path.GetFileName(path));
        if (CheckName(published) is { } problem)
            throw new ArgumentException(problem);
        return new PublishedFile(published, path is null ? ReadSample() : ReadFile(path));
    }

    private static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"data file '{path}' cannot be read: {e.Message}", e);
        }
    }

    private static byte[] ReadSample()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(SampleResource)
            ?? throw new InvalidOperationException("the built-in sample data file is missing from the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The file's bytes, as read at start.</summary>
    public ReadOnlyMemory<byte> Bytes => _bytes;

    public long Length => _bytes.LongLength;
}

/// <summary>The portal's file-list page.</summary>
public static class PortalPage
{
    /// <summary>
    /// One table row per published file; the link is absolute (the file-link prefix followed by the
    /// name), because the application searches the page text for exactly that.
    /// </summary>
    public static string Render(string filesPrefix, PublishedFile file)
    {
        var link = WebUtility.HtmlEncode(filesPrefix + file.Name);
        var name = WebUtility.HtmlEncode(file.Name);
        var size = (file.Length / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html>\n");
        page.Append("<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n");
        page.Append("<title>Published files - Kalvoren statistics portal</title>\n</head>\n<body>\n");
        page.Append("<h1>Published files</h1>\n");
        page.Append("<table>\n<thead><tr><th>File</th><th>Size</th><th>Type</th></tr></thead>\n<tbody>\n");
        page.Append("<tr><td><a href=\"").Append(link).Append("\">").Append(name).Append("</a></td>");
        page.Append("<td>").Append(size).Append(" KB</td><td>text/csv</td></tr>\n");
        page.Append("</tbody>\n</table>\n</body>\n</html>\n");
        return page.ToString();
    }
}
