using Kalvoren.Engine;

namespace Kalvoren.Desktop;

/// <summary>Screenshots the app asked for during the frame that just ended.</summary>
internal static class ScreenCaptureQueue
{
    public static void Drain(List<string> into)
    {
        if (ScreenCapture.PendingCount == 0) return;
        foreach (var request in ScreenCapture.TakePending()) into.Add(request.Path);
    }
}
