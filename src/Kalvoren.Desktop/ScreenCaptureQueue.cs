namespace Kalvoren.Desktop;

/// <summary>Screenshots the app asked for during the frame.</summary>
internal static class ScreenCaptureQueue
{
    public static void Drain(List<string> into)
    {
    }
}
