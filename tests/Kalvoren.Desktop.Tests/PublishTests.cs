/*
 * Publishes the desktop project into a temporary folder and runs the result as a user would, away
 * from the source tree. xUnit builds one PublishedApp for the test class, hands it to each test
 * through the constructor and disposes it after the last one, so the slow publish happens once.
 * That folder is shared and must stay whole: a test that removes content works on a folder from
 * Copy. RunFrom starts the dll in a given folder from an unrelated working folder, which shows
 * whether content is found beside the program.
 */
using System.Diagnostics;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>The publish output of the desktop project, made once for the tests that run it.</summary>
public sealed class PublishedApp : IDisposable
{
    public PublishedApp()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", "publish-" + Guid.NewGuid().ToString("N"));
        // Climbs from the test binaries to the folder that holds Kalvoren.sln. Parent is null at
        // the root of the drive, which ends the loop and leads to the exception below.
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (repository != null && !File.Exists(Path.Combine(repository.FullName, "Kalvoren.sln"))) repository = repository.Parent;
        if (repository == null) throw new InvalidOperationException("The tests do not run inside the source tree");
        var project = Path.Combine(repository.FullName, "src", "Kalvoren.Desktop");
        var publish = DesktopApp.Run(Dotnet("publish", "-c", "Release", project, "-o", Folder, "-v", "q", "-nologo"), TimeSpan.FromMinutes(5));
        // An exception here fails the tests of the class with the publish output in the message,
        // instead of letting them run on an incomplete folder.
        if (publish.ExitCode != 0) throw new InvalidOperationException("dotnet publish failed\n" + publish);
    }

    /// <summary>The publish folder; tests copy it before they damage it.</summary>
    public string Folder { get; }

    /// <summary>A copy of the publish output in a folder of its own.</summary>
    public string Copy()
    {
        var copy = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", "copy-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            // The path below Folder is kept, so Folder/assets/map/europe.json lands in
            // assets/map/europe.json of the copy. File.Copy makes no folders, hence the
            // CreateDirectory before it; for a folder that exists it does nothing.
            var target = Path.Combine(copy, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    private static ProcessStartInfo Dotnet(params string[] args)
    {
        // "publish" goes where the other calls put the path of the dll, and the remaining words
        // follow as its arguments.
        var info = DesktopApp.StartInfo(null, args[0], args[1..]);
        return info;
    }

    public void Dispose()
    {
        // A file still held open must not turn passed tests into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The publish output runs from anywhere with the content it carries, and a damaged copy says so
/// and exits 1 instead of showing a world without its pictures and texts.
/// </summary>
public sealed class PublishTests(PublishedApp published) : IClassFixture<PublishedApp>
{
    private static AppRun RunFrom(string folder, string workingFolder, params string[] args)
    {
        // The fixed options come first and end the run after 120 frames; the caller's follow.
        var info = DesktopApp.StartInfo(null, Path.Combine(folder, "Kalvoren.Desktop.dll"), ["--headless", "--offline", "--frames", "120", .. args]);
        // The working folder has to exist before the process starts, and Elsewhere only makes up a
        // name.
        Directory.CreateDirectory(workingFolder);
        info.WorkingDirectory = workingFolder;
        return DesktopApp.Run(info);
    }

    private static string Elsewhere() => Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", "cwd-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_publish_output_started_from_another_folder_reaches_the_welcome_state_without_an_error()
    {
        // Checked first, so that a publish without assets is reported as such and not as a failed
        // start.
        Assert.True(File.Exists(Path.Combine(published.Folder, "assets", "data", "kalvoren-data.csv")), "the publish output carries no assets");
        var run = RunFrom(published.Folder, Elsewhere());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Entering state WelcomeState", run.Stdout);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warning]", run.Output);
    }

    [Theory]
    [InlineData("assets/data/kalvoren-data.csv")]
    [InlineData("assets/fonts/DejaVuSans.ttf")]
    [InlineData("assets/map/europe.json")]
    [InlineData("assets/flags/pl.png")]
    [InlineData("assets")]
    public void A_copy_without_part_of_its_content_says_what_is_missing_and_exits_1(string removed)
    {
        var copy = published.Copy();
        var path = Path.Combine(copy, removed);
        // "assets" is a folder and the other cases are single files, which need different calls to
        // delete.
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        // An unrelated folder named "assets" above the copy is not taken instead.
        Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(copy)!, "assets"));

        var run = RunFrom(copy, Elsewhere());
        Assert.True(run.ExitCode == 1, run.ToString());
        var error = Assert.Single(run.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // The error names the file relative to the assets folder: for "assets/map/europe.json" it
        // must contain "map/europe.json". The case "assets" has no such rest and expects the
        // message about the folder itself.
        Assert.Contains(removed == "assets" ? "No assets folder beside" : removed["assets/".Length..], error);
        Assert.DoesNotContain("Entering state", run.Output);
    }
}
