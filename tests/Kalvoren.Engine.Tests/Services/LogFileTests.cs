/*
 * Checks the file side of the static Log: a disk that is full, two writers on one file, the
 * escaping of control characters, and the advisory locks. Log.Capture collects what was logged in
 * memory, so a test can compare it with what reached the file or the console. Log and Console.Out
 * are process-wide, so the constructor and Dispose reset the one and the escaping test puts back
 * the other. Files are closed before their contents are compared.
 */
namespace Kalvoren.Engine.Tests.Services;

[Collection("static")]
public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly bool consoleWasEnabled;

    public LogFileTests()
    {
        StaticState.ResetAll();
        consoleWasEnabled = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        Log.ConsoleEnabled = consoleWasEnabled;
        folder.Dispose();
    }

    // /dev/full answers every write with "no space left on device", as a full file system does.
    [SkippableFact]
    public void A_full_disk_switches_the_file_log_off_with_one_warning_and_nothing_throws()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        using var capture = Log.Capture();
        Log.OpenFile("/dev/full");
        Log.Note("first");
        Log.Error("second");
        Log.Note("third");
        Log.CloseFile();

        // Three lines went to a file that takes none, yet there is one warning: the first failure
        // ends the file log, and later lines don't try it again.
        var warning = Assert.Single(capture.Warnings);
        Assert.Contains("/dev/full", warning);
        Assert.Contains("console only", warning);
        Assert.Null(Log.FilePath);
        Assert.Equal(["first", "second", "third"], capture.Entries.Where(e => e.Level != LogLevel.Warning).Select(e => e.Message));
    }

    // Two writers on one file (two processes, or a process and the one before it that is still
    // quitting) both append: neither overwrites the other's lines.
    [Fact]
    public void Two_writers_of_one_file_keep_every_line()
    {
        var path = folder.Combine("kalvoren.log");
        // Opened directly, apart from the static Log, so one process holds two independent handles
        // as two processes would. Lines are written in turn; a writer that kept its own position
        // instead of appending at the end would overwrite the other's.
        var other = LogFile.Open(path);
        Log.OpenFile(path);
        for (var i = 0; i < 50; i++)
        {
            Log.Note($"ours {i}");
            // TryAppend returns null when the write succeeded.
            Assert.Null(other.TryAppend($"theirs {i}\n"));
        }
        Log.CloseFile();
        other.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal(100, lines.Length);
        for (var i = 0; i < 50; i++)
        {
            // Log puts a prefix before its message, so only the end is compared; text given to
            // TryAppend is stored as it is and must match whole.
            Assert.Single(lines, l => l.EndsWith($" ours {i}", StringComparison.Ordinal));
            Assert.Single(lines, l => l == $"theirs {i}");
        }
    }

    // A country name from a server that clears the terminal, rings and returns the carriage.
    [Fact]
    public void Control_characters_from_outside_reach_the_terminal_and_the_file_escaped()
    {
        var path = folder.Combine("kalvoren.log");
        var console = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(console);
        try
        {
            Log.ConsoleEnabled = true;
            using var capture = Log.Capture();
            Log.OpenFile(path);
            Log.Note("Country \u001b]0;owned\u0007\u001b[2JDE\rX\u009b1m\tend\nnext");
            Log.CloseFile();
            Log.ConsoleEnabled = false;
            // The capture holds the message unescaped: escaping happens on the way to the console
            // and the file. Escape, bell, carriage return and U+009B are replaced, while tab and
            // newline stay.
            Assert.Equal("Country \u001b]0;owned\u0007\u001b[2JDE\rX\u009b1m\tend\nnext", Assert.Single(capture.Notes));
        }
        finally
        {
            Console.SetOut(previous);
        }
        // The first piece is a verbatim string, so \x1b is four visible characters here; the tab
        // and newline need the ordinary string after it.
        const string shown = @"Country \x1b]0;owned\x07\x1b[2JDE\x0dX\x9b1m" + "\tend\nnext";
        Assert.Equal(shown + Environment.NewLine, console.ToString());
        Assert.EndsWith(" " + shown + "\n", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void An_advisory_lock_is_held_by_one_holder_at_a_time_and_shuts_no_reader_of_the_log_out()
    {
        Skip.If(OperatingSystem.IsWindows(), "advisory locks are a Unix matter");
        var file = folder.Combine("kalvoren.2.lock");
        File.WriteAllText(file, "");
        // Both ways of taking a lock follow the same rules. A second attempt while the first is
        // held returns null instead of waiting, files in the folder can still be written and read,
        // and disposing the holder frees the lock.
        foreach (var take in new Func<AdvisoryLock?>[] { () => AdvisoryLock.TryFolder(folder.Path), () => AdvisoryLock.TryFile(file) })
        {
            using (var held = take())
            {
                Assert.NotNull(held);
                Assert.Null(take());
                var log = folder.Write("kalvoren.log", "readable");
                Assert.Equal("readable", File.ReadAllText(log));
            }
            using var again = take();
            Assert.NotNull(again);
        }
    }
}
