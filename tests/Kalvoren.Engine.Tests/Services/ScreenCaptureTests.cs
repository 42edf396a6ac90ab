/*
 * Follows a screenshot request from CaptureScreenshot to the end of a frame, where it becomes due,
 * is announced through Requested and can be fetched once with TakePending. A HeadlessHost runs
 * frames one Step at a time, and a small component makes requests from inside Update. The
 * remaining tests cover the folder of a request and a blank path.
 */
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Services;

[Collection("static")]
public sealed class ScreenCaptureTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Photographer : Component
    {
        public readonly List<string> Paths = new();
        /// <summary>
        /// Starts at -1, so that the 0 expected later can only come from an Update that read the
        /// count.
        /// </summary>
        public int PendingSeenInUpdate = -1;

        protected internal override void Update()
        {
            foreach (var p in Paths) ScreenCapture.CaptureScreenshot(p);
            // Without this, later frames would request the same paths again and the last check for
            // an empty list would fail.
            Paths.Clear();
            PendingSeenInUpdate = ScreenCapture.PendingCount;
        }
    }

    [Fact]
    public void A_request_becomes_due_at_the_end_of_its_frame_and_is_handed_over_once()
    {
        var requested = new List<ScreenshotRequest>();
        ScreenCapture.Requested += requested.Add;
        var photographer = new SceneNode("camera").AddComponent<Photographer>();
        host.Step(); // Start
        photographer.Paths.AddRange(["/shots/English/screenshot-1.png", "/shots/Deutsch/screenshot-1.png"]);
        host.Step();

        Assert.Equal(0, photographer.PendingSeenInUpdate); // not due while the frame runs
        // After the step the counter still names the frame that just ran, and both requests carry
        // that number.
        var frame = host.World.FrameCount;
        var expected = new[]
        {
            new ScreenshotRequest("/shots/English/screenshot-1.png", frame),
            new ScreenshotRequest("/shots/Deutsch/screenshot-1.png", frame),
        };
        Assert.Equal(expected, requested);
        Assert.Equal(expected, ScreenCapture.TakePending());
        Assert.Empty(ScreenCapture.TakePending());
        host.Step();
        Assert.Empty(ScreenCapture.TakePending());
    }

    [Fact]
    public void A_request_between_steps_waits_for_the_next_frame_to_end()
    {
        host.Step();
        ScreenCapture.CaptureScreenshot("shot.png");
        // A request made outside a step is held back as well; it counts as pending only once the
        // next step has ended.
        Assert.Equal(0, ScreenCapture.PendingCount);
        host.Step();
        Assert.Equal("shot.png", Assert.Single(ScreenCapture.TakePending()).Path);
    }

    [Fact]
    public void The_folder_of_a_request_can_be_created_with_its_parents()
    {
        using var temp = new TempFolder();
        var request = new ScreenshotRequest(temp.Combine("Screenshots", "Español", "screenshot-20190304050607.png"), 1);
        request.CreateFolder();
        Assert.True(Directory.Exists(temp.Combine("Screenshots", "Español")));
    }

    /// <summary>
    /// A path of blanks only counts as empty.
    /// </summary>
    [Fact]
    public void An_empty_path_is_a_programming_error() =>
        Assert.Throws<ArgumentException>(() => ScreenCapture.CaptureScreenshot(" "));
}
