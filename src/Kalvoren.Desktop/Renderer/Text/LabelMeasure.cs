using Kalvoren.Engine;

namespace Kalvoren.Desktop.Renderer.Text;

/// <summary>
/// Measures labels with the faces the renderer draws them in, so that the toolkit's wrapping and
/// alignment (and its hit tests) match the pixels on screen.
/// </summary>
internal sealed class LabelMeasure(FontLibrary fonts) : ITextMeasure
{
    public float LineWidth(ReadOnlySpan<char> line, float fontSize, FontStyle style) =>
        TextLayout.LineWidth(fonts.Get(style.HasFlag(FontStyle.Bold)), line, fontSize);

    public float LineHeight(float fontSize, FontStyle style) =>
        TextLayout.LineHeight(fonts.Get(style.HasFlag(FontStyle.Bold)), fontSize);
}
