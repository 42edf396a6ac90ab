using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>How the lines of a multi-line text line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A text label standing in the 3D scene, in the node's XY plane facing −Z. The host lays it out:
/// a glyph is <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10 world units high (font
/// size 0 means 13, the font's default), and the text block is placed so that its
/// <see cref="Anchor"/> point lies at the node's origin. "\n" breaks lines.
/// </summary>
public sealed class TextMesh : Renderer, IColorTarget
{
    public const int DefaultFontSize = 13;

    public string Text { get; set; } = "";

    /// <summary>Font size in points; 0 for the default size.</summary>
    public int FontSize { get; set; }

    /// <summary>Scale of the glyphs in world units per tenth of a point.</summary>
    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>Distance between lines as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The font size the host draws with (the default for 0).</summary>
    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    /// <summary>Height of one line in the node's local units.</summary>
    public float LineHeight => CharacterSize * EffectiveFontSize / 10f;

    /// <summary>The host measures glyphs; without it the bounds are the anchor point.</summary>
    public override Bounds WorldBounds => new(Transform.Position, Vector3.Zero);
}
