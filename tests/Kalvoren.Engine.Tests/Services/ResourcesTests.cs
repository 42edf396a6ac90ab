/*
 * Checks how Resources turns a name into a file below the assets folder, caches what it loaded and
 * hands other types to registered loaders. The constructor resets process-wide state, silences the
 * console, writes a small tree of files and then makes its assets folder the current one; Dispose
 * resets and restores in turn. One more file, secret.txt, lies beside the assets folder as the
 * target for names that climb out. Tests capture the log before they load, so that a quiet miss
 * can be told from a refused name or a failed loader.
 */
namespace Kalvoren.Engine.Tests.Services;

[Collection("static")]
public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly bool consoleWasEnabled;
    private readonly string assets;

    public ResourcesTests()
    {
        // Reset before anything is set up, so that assets cached by an earlier test cannot answer
        // here. The assets path has to be set after it.
        StaticState.ResetAll();
        consoleWasEnabled = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        folder.Write("secret.txt", "outside");
        assets = folder.Combine("assets");
        // Each file holds its own relative path as content, so a test can tell which of several
        // candidates was picked. Some names collide: notes with notes.txt, data/both.json with
        // text/both.txt, and table.csv with data/table.txt.
        foreach (var relative in new[]
                 {
                     "readme.txt", "notes", "notes.txt", "data/languages.csv", "data/both.json", "text/both.txt",
                     "text/credits.txt", "sub/deep.json", "data/table.txt", "table.csv",
                 })
            folder.Write("assets/" + relative, "content of " + relative);
        Application.SetAssetsPath(assets);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        Log.ConsoleEnabled = consoleWasEnabled;
        folder.Dispose();
    }

    /// <summary>
    /// An exact file name wins over one with an added extension, so "notes" gives notes and not
    /// notes.txt. The top folder comes before data, and data before text: "table" gives table.csv
    /// although data/table.txt exists. Other folders must be named, so "deep" finds nothing while
    /// "sub/deep" does, and "data" is a folder, not a file.
    /// </summary>
    [Theory]
    [InlineData("readme.txt", "readme.txt")]
    [InlineData("readme", "readme.txt")]
    [InlineData("notes", "notes")]
    [InlineData("languages", "data/languages.csv")]
    [InlineData("data/languages", "data/languages.csv")]
    [InlineData("data/languages.csv", "data/languages.csv")]
    [InlineData("credits", "text/credits.txt")]
    [InlineData("both", "data/both.json")]
    [InlineData("table", "table.csv")]
    [InlineData("sub/deep", "sub/deep.json")]
    [InlineData("sub\\deep", "sub/deep.json")]
    [InlineData("./sub/deep", "sub/deep.json")]
    [InlineData("missing", null)]
    [InlineData("data", null)]
    [InlineData("deep", null)]
    public void Text_assets_are_found_by_name(string name, string? expectedFile)
    {
        using var log = Log.Capture();

        var asset = Resources.Load<TextAsset>(name);

        // Holds for the null rows too: a name that is merely missing is not worth a warning.
        Assert.Empty(log.Entries);
        if (expectedFile == null)
        {
            Assert.Null(asset);
            return;
        }
        Assert.NotNull(asset);
        Assert.Equal("content of " + expectedFile, asset.Text);
        Assert.Equal(Path.GetFileNameWithoutExtension(expectedFile), asset.Name);
    }

    /// <summary>
    /// A name with ".." is refused even where it would end up inside again, as "data/../readme.txt"
    /// does. Rooted paths, the empty name and one with a NUL character are refused as well.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("../secret")]
    [InlineData("..\\secret.txt")]
    [InlineData("data/../../secret.txt")]
    [InlineData("data/../readme.txt")]
    [InlineData("{outside}")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData("bad\0name")]
    public void Names_leaving_the_assets_folder_are_refused(string name)
    {
        // Attribute arguments must be constants, so the absolute path of the temp folder is put in
        // at run time.
        name = name.Replace("{outside}", folder.Combine("secret.txt"));
        var loaderCalls = 0;
        // The counter shows that a bad name is refused before a custom loader gets to see it.
        Resources.RegisterLoader<Probe>(_ => { loaderCalls++; return new Probe(); });
        using var log = Log.Capture();

        Assert.Null(Resources.Load<TextAsset>(name));
        Assert.Null(Resources.Load<Probe>(name));
        Assert.Null(Resources.FindFile(name, ".txt"));

        // Three calls give one warning each; the next line shows that nothing but warnings was
        // logged.
        Assert.Equal(3, log.Warnings.Count());
        Assert.Equal(log.Entries.Count, log.Warnings.Count());
        Assert.Equal(0, loaderCalls);
    }

    [Fact]
    public void Text_keeps_bytes_but_drops_the_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark and the last two encode é. Text
        // therefore has two characters, while Bytes keeps all six.
        File.WriteAllBytes(Path.Combine(assets, "bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', 0xC3, 0xA9]);

        var asset = Resources.Load<TextAsset>("bom")!;

        Assert.Equal("hé", asset.Text);
        Assert.Equal(6, asset.Bytes.Length);
    }

    [Fact]
    public void Loaded_assets_are_cached_until_reset()
    {
        var first = Resources.Load<TextAsset>("readme");
        File.WriteAllText(Path.Combine(assets, "readme.txt"), "changed");
        Assert.Same(first, Resources.Load<TextAsset>("readme"));

        // The reset empties the cache, and the assets path is set again before the next load.
        StaticState.ResetAll();
        Application.SetAssetsPath(assets);
        var fresh = Resources.Load<TextAsset>("readme");
        Assert.NotSame(first, fresh);
        Assert.Equal("changed", fresh!.Text);

        // Another assets folder must not serve what came from the old one.
        folder.Write("other/readme.txt", "other");
        Application.SetAssetsPath(folder.Combine("other"));
        Assert.Equal("other", Resources.Load<TextAsset>("readme")!.Text);
    }

    [Fact]
    public void Types_without_loader_give_null_and_one_warning()
    {
        using var log = Log.Capture();

        // The name matches an existing file, so the null comes from the type having no loader.
        Assert.Null(Resources.Load<Unloadable>("readme"));

        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
    }

    [Fact]
    public void Registered_loaders_serve_their_type_and_failures_are_logged()
    {
        var asked = new List<string>();
        // The type served is inferred from the lambda's return type. The loader gets the name as
        // it was asked for and looks up its own file; null means not found.
        Resources.RegisterLoader(name =>
        {
            asked.Add(name);
            if (name == "broken") throw new InvalidDataException("bad content");
            var path = Resources.FindFile(name, ".json");
            return path == null ? null : new Probe { Path = path };
        });
        using var log = Log.Capture();

        var probe = Resources.Load<Probe>("deep");
        Assert.Null(probe);  // not in data/ or text/, and not at the top
        probe = Resources.Load<Probe>("both");
        Assert.Equal(Path.Combine(assets, "data", "both.json"), probe!.Path);
        Assert.Same(probe, Resources.Load<Probe>("both"));
        Assert.Empty(log.Entries);

        // An exception in a loader does not reach the caller: the result is null and the message
        // goes into one logged error.
        Assert.Null(Resources.Load<Probe>("broken"));
        Assert.Single(log.Errors);
        Assert.Contains("bad content", log.Errors.Single());
        // "both" was loaded twice but asked for once, as the second load came from the cache.
        Assert.Equal(["deep", "both", "broken"], asked);
    }

    private sealed class Probe
    {
        public string Path { get; init; } = "";
    }

    private sealed class Unloadable;
}
