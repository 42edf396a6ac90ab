using Kalvoren.ContentGen.Imaging;

namespace Kalvoren.ContentGen.Pictures;

/// <summary>The colours of the look: navy surroundings, dark-blue panels, white text, gold for selection.</summary>
public static class Palette
{
    public static readonly Rgba Navy = Rgba.Hex("#0A1630");
    public static readonly Rgba PanelBlue = Rgba.Hex("#10284D");
    public static readonly Rgba PanelEdge = Rgba.Hex("#3A6AAE");
    public static readonly Rgba ButtonBlue = Rgba.Hex("#1F4A8A");
    public static readonly Rgba ButtonBluePressed = Rgba.Hex("#15335F");
    public static readonly Rgba Gold = Rgba.Hex("#FFCC00");
    public static readonly Rgba GoldPressed = Rgba.Hex("#D9A800");
    public static readonly Rgba Ink = Rgba.Hex("#13213F");
    public static readonly Rgba DisabledFill = Rgba.Hex("#34425C");
    public static readonly Rgba DisabledInk = Rgba.Hex("#8D97A8");

    // Smiley faces: hues from a palette chosen to stay apart for the common colour-vision
    // deficiencies, and each face has its own mouth as well, so colour is never the only cue.
    public static readonly Rgba Good = Rgba.Hex("#1FAE7E");
    public static readonly Rgba OK = Rgba.Hex("#56B4E9");
    public static readonly Rgba Medium = Rgba.Hex("#E69F00");
    public static readonly Rgba Bad = Rgba.Hex("#D55E00");
}
