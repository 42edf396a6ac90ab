/*
 * Prepares one kind of file system entry at the target path, calls FrameCapture.Save on it, and
 * compares both the returned value and what is left on disk. A successful save must leave exactly
 * the given bytes and log no error; a refused one must leave the entry's kind unchanged and log
 * one error naming the path. xUnit builds a new instance for each case, so each has its own
 * folder, which Dispose removes.
 */
using System.Diagnostics;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.Tests;

/// <summary>Where a screenshot may land: an absent name or a regular file, nothing else.</summary>
public sealed class FrameCaptureTests : IDisposable
{
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", "capture-" + Guid.NewGuid().ToString("N"));

    public FrameCaptureTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Cleanup is best effort: a folder that cannot be deleted must not fail a test that has
        // passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static TheoryData<string, bool> Targets() => new()
    {
        { "absent", true }, { "regular file", true },
        { "folder", false }, { "symbolic link", false }, { "FIFO", false }, { "character device", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void Only_an_absent_name_or_a_regular_file_takes_the_screenshot_and_no_part_file_is_left(string what, bool written)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the targets are made with Linux tools");
        var target = Path.Combine(folder, "shot.png");
        var linked = Path.Combine(folder, "linked.txt");
        // "absent" has no case here, so nothing is created for it.
        switch (what)
        {
            case "regular file":
                File.WriteAllText(target, "old");
                break;
            case "folder":
                Directory.CreateDirectory(target);
                break;
            case "symbolic link":
                File.WriteAllText(linked, "kept");
                // The link leads to an existing file with known text, so a save that wrote through
                // the link would show up in the check for "kept".
                File.CreateSymbolicLink(target, linked);
                break;
            case "FIFO":
                Make("mkfifo", target);
                break;
            case "character device":
                Skip.IfNot(Environment.IsPrivilegedProcess, "only root makes a device node");
                Make("mknod", target, "c", "1", "3");
                break;
        }
        var before = FileKinds.Of(target);
        // Capturing starts after the setup, so the errors counted below come from the save.
        using var capture = Log.Capture();

        Assert.Equal(written, FrameCapture.Save(target, Png, 4, 2));

        if (written)
        {
            Assert.Equal(Png, File.ReadAllBytes(target));
            Assert.Empty(capture.Errors);
        }
        else
        {
            Assert.Equal(before, FileKinds.Of(target));
            Assert.Contains(target, Assert.Single(capture.Errors));
            if (what == "symbolic link") Assert.Equal("kept", File.ReadAllText(linked));
        }
        // Both patterns are checked after refusals as well as successes, so a temporary file may
        // not outlive either outcome.
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
        Assert.Empty(Directory.GetFiles(folder, ".*"));
    }

    private static void Make(string tool, params string[] args)
    {
        using var p = Process.Start(tool, args);
        p.WaitForExit();
        // A tool that fails stops the test here; otherwise the target would stay absent and a
        // different case would be tested.
        Assert.Equal(0, p.ExitCode);
    }
}
