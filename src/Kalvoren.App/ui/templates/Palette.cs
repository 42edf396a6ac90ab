using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// Every colour the experience's screens, map labels and scenes are drawn in: deep navy
/// surroundings, dark-blue panels, white text, gold for what is selected or hovered. A colour is
/// defined here once and used by name everywhere else.
/// </summary>
public static class Palette
{
    public static readonly Color Navy = Color.FromBytes(10, 18, 40);
    public static readonly Color PanelBlue = Color.FromBytes(22, 44, 86, 240);
    /// <summary>A lighter blue for panels inside panels (a category panel on the board).</summary>
    public static readonly Color InnerPanel = Color.FromBytes(34, 62, 112, 235);
    public static readonly Color ButtonBlue = Color.FromBytes(40, 88, 166);
    public static readonly Color Gold = Color.FromBytes(255, 204, 0);
    public static readonly Color GoldPressed = Color.FromBytes(214, 168, 0);
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.FromBytes(200, 212, 235);
    /// <summary>Laid over a persona's portrait while its card is dimmed.</summary>
    public static readonly Color Dimmed = Color.FromBytes(14, 28, 62, 190);
    public static readonly Color TooltipBack = Color.FromBytes(250, 250, 252);
    /// <summary>The track of a scroll bar, under its gold thumb.</summary>
    public static readonly Color ScrollTrack = Color.FromBytes(70, 96, 150);
    public static readonly Color Danger = Color.FromBytes(214, 64, 52);

    /// <summary>Value labels and flag names on the map.</summary>
    public static readonly Color MapLabel = Color.White;
    /// <summary>The dark plate behind a flag's name, so that it reads over any part of the map.</summary>
    public static readonly Color MapLabelPlate = Color.FromBytes(10, 18, 40, 235);
    public static readonly Color AverageMark = new(1f, 0.8f, 0f, 0.55f);
    public static readonly Color FlagPole = new(1f, 1f, 1f, 0.8f);

    /// <summary>The persona's home town: walls and roofs of houses, flats and towers, and the tint of its ground.</summary>
    public static readonly Color HouseWall = Color.FromBytes(206, 212, 222);
    public static readonly Color HouseRoof = Color.FromBytes(150, 78, 64);
    public static readonly Color FlatsWall = Color.FromBytes(132, 150, 178);
    public static readonly Color FlatsBand = Color.FromBytes(176, 192, 214);
    public static readonly Color TowerWall = Color.FromBytes(70, 96, 140);
    public static readonly Color TowerBand = Color.FromBytes(128, 162, 206);
    /// <summary>Multiplies the spawn mesh's paint where it is drawn as the blocks' ground.</summary>
    public static readonly Color CityGroundTint = Color.FromBytes(92, 104, 128);
    /// <summary>A country's entry in a list while the pointer is on it.</summary>
    public static readonly Color CountryEntryHover = Color.FromBytes(100, 110, 190, 100);

    /// <summary>The operator's pointer and controller test panels.</summary>
    public static readonly Color TestBoard = Color.FromBytes(16, 32, 72, 235);
    public static readonly Color TestWell = Color.FromBytes(8, 18, 44);
    public static readonly Color TestButtonPale = Color.FromBytes(176, 196, 236);

    /// <summary>The emulated hand controller and its laser.</summary>
    public static readonly Color ControllerBody = Color.FromBytes(58, 62, 74);
    public static readonly Color ControllerPad = Color.FromBytes(128, 134, 150);
    public static readonly Color Laser = new(1f, 1f, 1f, 0.6f);

    /// <summary>The keyboard focus's frame: gold outside, navy inside, so that it shows on blue panels and gold buttons alike.</summary>
    public static readonly Color FocusOutline = Gold;
    public static readonly Color FocusOutlineInner = Navy;

    /// <summary>The sky: deep navy overhead, a lighter blue-grey along the horizon, dark below it.</summary>
    public static readonly Color SkyZenith = Color.FromBytes(6, 11, 27);
    public static readonly Color SkyHigh = Color.FromBytes(13, 23, 47);
    public static readonly Color SkyHorizon = Color.FromBytes(40, 53, 75);
    public static readonly Color SkyBelow = Color.FromBytes(15, 19, 29);
    /// <summary>The floor: softly lit around the standing point, fading to the sky below the horizon at its rim.</summary>
    public static readonly Color FloorCentre = Color.FromBytes(44, 50, 63);
    public static readonly Color FloorMiddle = Color.FromBytes(29, 34, 45);
    public static readonly Color FloorRim = SkyBelow;

    /// <summary>The hologram table beside the player: its body, its top, the bright rim and the glowing circle on the floor (full and while hidden).</summary>
    public static readonly Color TableBody = Color.FromBytes(28, 46, 88);
    public static readonly Color TableTop = Color.FromBytes(16, 30, 62);
    public static readonly Color TableRim = Color.FromBytes(120, 200, 255);
    public static readonly Color TableGlow = new(0.45f, 0.8f, 1f, 0.55f);
    public static readonly Color TableGlowHidden = new(0.45f, 0.8f, 1f, 0.18f);
}

/// <summary>
/// The text sizes of the screens, in canvas millimetres: about 1.5° of view per line of body text
/// at the screens' distance of about two metres. They are the sizes at the normal text size: a
/// screen's canvas draws them times the learner's text size (<see cref="ScreenTextScale"/>).
/// </summary>
public static class TypeScale
{
    public const float Title = 80f;
    public const float Heading = 60f;
    public const float Body = 50f;
    public const float Small = 44f;
    public const float ButtonText = 52f;
}
