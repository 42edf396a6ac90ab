/*
 * Checks how PlayerSettings loads, types, saves and protects its JSON file. The constructor points
 * it at a file in the temporary folder, and Restart clears the static state and sets the same path
 * again, so what is read afterwards can only come from disk. The first access after that loads the
 * file, so tests that prepare a file on disk do so before they touch a value. Setters and
 * deletions change memory only, and Save writes them out. Captured log entries show which failures
 * are reported, and how often.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kalvoren.Engine.Tests.Services;

[Collection("static")]
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly bool consoleWasEnabled;
    private readonly string file;

    public PlayerSettingsTests()
    {
        StaticState.ResetAll();
        consoleWasEnabled = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        // The config folder doesn't exist yet. Save has to create it, and tests that place a file
        // themselves create it first.
        file = folder.Combine("config", "settings.json");
        // Must come after ResetAll, which drops the path; without it the tests would read and
        // write the user's own settings.
        PlayerSettings.SetSettingsPath(file);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        Log.ConsoleEnabled = consoleWasEnabled;
        folder.Dispose();
    }

    /// <summary>What a new process sees: nothing loaded, the same file.</summary>
    private void Restart()
    {
        StaticState.ResetAll();
        PlayerSettings.SetSettingsPath(file);
    }

    [Fact]
    public void Values_keep_their_type_across_a_restart()
    {
        PlayerSettings.SetString("SavedLanguage", "Français");
        // A string of digits stays a string, so GetInt returns its default of 99 below.
        PlayerSettings.SetString("Number", "42");
        PlayerSettings.SetInt("Runs", -7);
        PlayerSettings.SetInt("Whole", 3);
        // 3f must be stored so that it can be told from the integer 3: after the restart GetInt on
        // it gives 99, just as GetFloat on "Whole" gives its default. Types are not converted into
        // each other.
        PlayerSettings.SetFloat("WholeFloat", 3f);
        PlayerSettings.SetString("Empty", "");
        Assert.True(PlayerSettings.Save());

        Restart();

        Assert.Equal("Français", PlayerSettings.GetString("SavedLanguage"));
        Assert.Equal("42", PlayerSettings.GetString("Number"));
        Assert.Equal(99, PlayerSettings.GetInt("Number", 99));
        Assert.Equal(-7, PlayerSettings.GetInt("Runs"));
        Assert.Equal(3, PlayerSettings.GetInt("Whole"));
        Assert.Equal(5f, PlayerSettings.GetFloat("Whole", 5f));
        Assert.Equal(3f, PlayerSettings.GetFloat("WholeFloat"));
        Assert.Equal(99, PlayerSettings.GetInt("WholeFloat", 99));
        Assert.Equal("dflt", PlayerSettings.GetString("Runs", "dflt"));
        // A stored empty string is a value, not a missing key, so the default isn't used. Keys are
        // case-sensitive, as the last check shows.
        Assert.True(PlayerSettings.HasKey("Empty"));
        Assert.Equal("", PlayerSettings.GetString("Empty", "dflt"));
        Assert.False(PlayerSettings.HasKey("savedlanguage"));
    }

    /// <summary>
    /// Values that careless formatting would lose: the sign of −0, the smallest and largest floats,
    /// 1e20, which is too big for a 64-bit integer, and 16777217f, which as a float is already
    /// 16777216. NaN and the infinities have no JSON number form at all.
    /// </summary>
    public static TheoryData<float> Floats() => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1e20f, 1.5e-5f, 16777217f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit_in_any_culture(float value)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture must not leak into the file.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            PlayerSettings.SetFloat("Value", value);
            Assert.True(PlayerSettings.Save());
            // Parsing is the whole check: it throws if the file isn't valid JSON, for NaN and the
            // infinities too.
            using (var document = JsonDocument.Parse(File.ReadAllText(file))) { }

            Restart();

            Assert.True(PlayerSettings.HasKey("Value"));
            // Bits are compared because −0 equals 0 as a float. The default 12345 is not among the
            // values, so a failed read can't pass for a good one.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerSettings.GetFloat("Value", 12345f)));
            Assert.Equal(-1, PlayerSettings.GetInt("Value", -1));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Deletions_persist_only_once_saved()
    {
        PlayerSettings.SetInt("a", 1);
        PlayerSettings.SetInt("b", 2);
        PlayerSettings.Save();
        PlayerSettings.DeleteKey("a");
        // The deletion shows in memory at once, but the file still has the key, so the restart
        // without a save brings it back.
        Assert.False(PlayerSettings.HasKey("a"));

        Restart();
        Assert.True(PlayerSettings.HasKey("a"));
        PlayerSettings.DeleteKey("a");
        PlayerSettings.Save();

        Restart();
        Assert.False(PlayerSettings.HasKey("a"));
        Assert.Equal(2, PlayerSettings.GetInt("b"));
        PlayerSettings.DeleteAll();
        PlayerSettings.Save();

        Restart();
        Assert.False(PlayerSettings.HasKey("b"));
    }

    [Fact]
    public void Save_replaces_the_file_and_leaves_no_temporary_file()
    {
        using var log = Log.Capture();
        Assert.False(PlayerSettings.HasKey("x"));  // absent file: empty, silently
        PlayerSettings.SetString("x", "first");
        Assert.True(PlayerSettings.Save());       // creates the missing folder
        PlayerSettings.SetString("x", "second");
        Assert.True(PlayerSettings.Save());

        // The folder holds nothing but the settings file after two saves, so no temporary file is
        // left under any name.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        Assert.Empty(log.Entries);
        Restart();
        Assert.Equal("second", PlayerSettings.GetString("x"));
    }

    [Fact]
    public void Save_failure_is_reported_not_swallowed()
    {
        // A file where the settings folder should be makes the folder impossible to create.
        folder.Write("config", "in the way");
        PlayerSettings.SetInt("x", 1);
        using var log = Log.Capture();

        Assert.False(PlayerSettings.Save());
        // One error that names the file; the value isn't dropped because the save failed.
        Assert.Single(log.Errors);
        Assert.Contains(file, log.Errors.Single());
        Assert.Equal(1, PlayerSettings.GetInt("x"));  // still in memory for a later try
    }

    /// <summary>
    /// Content that was read but isn't a JSON object: a missing closing brace, no bytes at all, an
    /// array, and bytes that aren't UTF-8 (0xC3 has to be followed by a continuation byte, and 0x28
    /// is none).
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "broken JSON", Encoding.UTF8.GetBytes("{\"SavedLanguage\": \"Deutsch\"") },
        { "empty file", [] },
        { "array at top level", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_moved_aside_and_settings_start_empty(string what, byte[] content)
    {
        _ = what;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        // A .bad file from earlier is already there, so moving the damaged one aside has to
        // replace it.
        File.WriteAllText(file + ".bad", "an older bad file");
        using var log = Log.Capture();

        // This first read loads the file and moves it aside. The next one finds the settings
        // already loaded, so there is a single warning.
        Assert.Equal("none", PlayerSettings.GetString("SavedLanguage", "none"));
        Assert.False(PlayerSettings.HasKey("SavedLanguage"));

        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
        Assert.Contains(file, log.Entries[0].Message);
        Assert.False(File.Exists(file));
        // The damaged file is kept byte for byte, so its owner can still recover what was in it.
        Assert.Equal(content, File.ReadAllBytes(file + ".bad"));

        PlayerSettings.SetString("SavedLanguage", "Español");
        Assert.True(PlayerSettings.Save());
        Restart();
        Assert.Equal("Español", PlayerSettings.GetString("SavedLanguage"));
        // Still the one warning from before: the newly saved file loads without complaint.
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// A byte order mark, a comment and a trailing comma are all accepted, though strict JSON
    /// forbids the last two.
    /// </summary>
    [Fact]
    public void Hand_written_file_is_read()
    {
        // What an operator might put down to preset a classroom's machines.
        folder.Write("config/settings.json", "\uFEFF{\n  // preset\n  \"SavedLanguage\": \"Deutsch\",\n  \"Volume\": 0.5,\n  \"Runs\": 3,\n  \"Big\": 3000000000,\n  \"Flag\": true,\n}\n");
        using var log = Log.Capture();

        Assert.Equal("Deutsch", PlayerSettings.GetString("SavedLanguage"));
        Assert.Equal(0.5f, PlayerSettings.GetFloat("Volume"));
        Assert.Equal(3, PlayerSettings.GetInt("Runs"));
        // 3000000000 is above the largest int, 2147483647, so the number is kept as a float.
        Assert.Equal(3e9f, PlayerSettings.GetFloat("Big"));
        // A boolean has no matching setting type. That one entry is skipped with a warning that
        // names it; the others load, and the file isn't treated as damaged.
        Assert.False(PlayerSettings.HasKey("Flag"));
        Assert.Single(log.Warnings);
        Assert.Contains("Flag", log.Warnings.Single());
        Assert.False(File.Exists(file + ".bad"));
    }

    /// <summary>
    /// Far enough back that no write during the test could produce it, so an unchanged time proves
    /// that the file wasn't touched.
    /// </summary>
    private static readonly DateTime LongAgo = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    private void WriteOld(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        // Set after writing, since the write itself updates the time.
        File.SetLastWriteTimeUtc(file, LongAgo);
    }

    // Reading, setting what is stored already and saving (what every start does) leaves the file alone.
    [Fact]
    public void The_file_is_written_only_when_a_value_changes()
    {
        WriteOld("{\"SavedLanguage\": \"Deutsch\", \"Volume\": 0.5, \"Runs\": 3}");
        PlayerSettings.SetString("SavedLanguage", "Deutsch");
        PlayerSettings.SetFloat("Volume", 0.5f);
        PlayerSettings.SetInt("Runs", 3);
        // Deleting a key that isn't there is no change either, so it must not cause a write.
        PlayerSettings.DeleteKey("absent");
        Assert.True(PlayerSettings.Save());
        Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(file));

        PlayerSettings.SetInt("Runs", 4);
        Assert.True(PlayerSettings.Save());
        Assert.NotEqual(LongAgo, File.GetLastWriteTimeUtc(file));
        Restart();
        Assert.Equal(4, PlayerSettings.GetInt("Runs"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_symlinked_file_is_written_through_and_keeps_its_link_and_its_mode()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var real = folder.Write("dotfiles/kalvoren.json", "{\"Runs\": 1}");
        // Nobody has write permission, so the save can't depend on it, and afterwards the mode
        // must be the same, even if the file was replaced by a new one.
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.CreateSymbolicLink(file, real);
        Restart();

        PlayerSettings.SetInt("Runs", 2);
        Assert.True(PlayerSettings.Save());

        // ResolveLinkTarget returns null for an ordinary file, so this fails if the save put a
        // file in place of the link.
        Assert.Equal(real, File.ResolveLinkTarget(file, returnFinalTarget: false)?.FullName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(real));
        Assert.Contains("\"Runs\": 2", File.ReadAllText(real));
        // Temporary files could be left beside the real file or beside the link, so both folders
        // are checked.
        Assert.Empty(Directory.GetFiles(folder.Combine("dotfiles"), "*.tmp", SearchOption.TopDirectoryOnly));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    // Left by writes that a kill cut short; a link with such a name is not one of ours and stays.
    [SkippableFact]
    public void Stale_temporary_files_are_cleaned_at_start()
    {
        Skip.If(OperatingSystem.IsWindows(), "the links of this test are a Unix matter");
        WriteOld("{\"Runs\": 1}");
        var folderOfFile = Path.GetDirectoryName(file)!;
        // Twelve names of the kind a cut-short save leaves behind. The link made below has the
        // same beginning and ending, while the other file belongs to a different settings name;
        // both must survive.
        var stale = Enumerable.Range(0, 12).Select(i => Path.Combine(folderOfFile, $".settings.json.{Guid.NewGuid():N}.tmp")).ToList();
        foreach (var temp in stale) File.WriteAllText(temp, "{\"Ru");
        var link = Path.Combine(folderOfFile, ".settings.json.link.tmp");
        File.CreateSymbolicLink(link, file);
        var other = Path.Combine(folderOfFile, ".other.json.x.tmp");
        File.WriteAllText(other, "");

        // Loading the settings is what cleans up, and it is finished when the read returns.
        Assert.Equal(1, PlayerSettings.GetInt("Runs"));

        Assert.All(stale, temp => Assert.False(File.Exists(temp)));
        Assert.True(File.Exists(link) && File.Exists(other));
        Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(file));
    }

    public static TheoryData<string> UnreadableFiles() => new() { "over 1 MiB", "a directory", "a FIFO", "no permission" };

    // None of these is a damaged file to move aside: the error names it, the file stays as it was,
    // the session runs on defaults and no save writes over it.
    [SkippableTheory]
    [MemberData(nameof(UnreadableFiles))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_read_is_an_error_and_is_left_in_place(string what)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Valid JSON padded with spaces to 11 bytes over the limit. Only its size can cause the
        // refusal, and reading 5 from it would show that the limit was ignored.
        var big = "{\"Runs\": 5" + new string(' ', (int)PlayerSettings.MaxFileBytes) + "}";
        switch (what)
        {
            case "over 1 MiB":
                File.WriteAllText(file, big);
                break;
            case "a directory":
                Directory.CreateDirectory(file);
                break;
            case "a FIFO":
                Skip.IfNot(OperatingSystem.IsLinux(), "mkfifo is at hand on Linux");
                // Waits for mkfifo to finish so that the pipe exists before the read. Opening a
                // FIFO that has no writer normally blocks, so a loader that just opened it would
                // hang here.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)) mkfifo.WaitForExit();
                break;
            case "no permission":
                Skip.If(OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess, "root reads every file");
                File.WriteAllText(file, "{\"Runs\": 5}");
                // The owner may write but not read. Writing would therefore be possible, and the
                // save has to refuse by itself.
                File.SetUnixFileMode(file, UnixFileMode.UserWrite);
                break;
        }
        var kind = FileKinds.Of(file);
        using var capture = Log.Capture();

        // The default 0, not the 5 that two of the files contain.
        Assert.Equal(0, PlayerSettings.GetInt("Runs"));
        PlayerSettings.SetInt("Runs", 6);
        Assert.False(PlayerSettings.Save());
        // The second save fails too but adds no message: the load and both saves together log one
        // error.
        Assert.False(PlayerSettings.Save());

        var error = Assert.Single(capture.Errors);
        Assert.Contains(file, error);
        Assert.Contains("left as it is and not written over", error);
        Assert.Equal(kind, FileKinds.Of(file));
        Assert.False(File.Exists(file + ".bad") || Directory.Exists(file + ".bad"));
        // Contents are compared only for the large file; a directory has none, reading the FIFO
        // could block, and the last kind denies reading.
        if (what == "over 1 MiB") Assert.Equal(big, File.ReadAllText(file));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }
}
