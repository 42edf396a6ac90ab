using Kalvoren.App;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// The main scene's catalogue of everything that depends on a statistic category (icons, widget
/// materials, tints, pin-button sprites), the plain cube materials, the music and the map's sound
/// effects. Every entry is authored; look-ups by category take the first matching element and fall
/// back to something drawable when there is none, except for sprites. The category colours are
/// looked up for a colour vision (the learner's, unless one is asked for): its palette's entry for
/// the category, else the standard one.
/// </summary>
public class AssetDB : Component
{
    [Serializable]
    public class CategorySpriteElement
    {
        public Category category;
        /// <summary>The icon on buttons, panels and the front of widgets.</summary>
        public Sprite? frontSprite;
        /// <summary>The picture on the back faces of a widget's icon board.</summary>
        public Sprite? backSprite;
    }

    /// <summary>
    /// In the body list: the opaque and the fading body material. In the front list:
    /// <see cref="opaqueMaterial"/> is the front of a selected widget, <see cref="fadeMaterial"/>
    /// that of a deselected one.
    /// </summary>
    [Serializable]
    public class WidgetMaterial
    {
        public Category category;
        public Material? opaqueMaterial;
        public Material? fadeMaterial;
    }

    /// <summary>Tints of a category: male and female, each active, inactive (dimmed) and highlighted.</summary>
    [Serializable]
    public class CategoryColor
    {
        public Category category;
        public Color maleColor = Color.White;
        public Color maleColorInactive = Color.White;
        public Color femaleColor = Color.White;
        public Color femaleColorInactive = Color.White;
        public Color maleHighlightColor = Color.White;
        public Color femaleHighlightColor = Color.White;
        /// <summary>The columns' colour on the map; none: the category's opaque widget material's.</summary>
        public Color? mapColor;
    }

    /// <summary>The category colours for one colour vision, for the categories it recolours.</summary>
    [Serializable]
    public class ColourVisionPalette
    {
        public ColourVision colourVision;
        public List<CategoryColor> categoryColors = new();
    }

    [Serializable]
    public class PinButtonSpriteSet
    {
        public Sprite? disabledSprite;
        public Sprite? activeSprite;
        public Sprite? pressedSprite;
    }

    [Serializable]
    public class MusicTracksData
    {
        /// <summary>The music of the experience.</summary>
        public AudioClip? Main;
        /// <summary>The result music, from the lowest to the highest star score; a missing clip is silent.</summary>
        public AudioClip?[] Results = Array.Empty<AudioClip?>();

        /// <summary>
        /// The track for a star count (half stars): below 2 the first, then one track per two
        /// stars (2–3 the first, 4–5 the second …), the last for anything beyond; none without tracks.
        /// </summary>
        public AudioClip? GetResultTrack(int scoreStars)
        {
            var index = scoreStars < 2 ? 0 : scoreStars / 2 - 1;
            if (index >= Results.Length) index = Results.Length - 1;
            return index < 0 ? null : Results[index];
        }
    }

    [Serializable]
    public class SoundEffectsData
    {
        public AudioClip? ZoomInToCountry;
        public AudioClip? SwitchCountry;
        public AudioClip? ZoomOutFromCountry;
    }

    // Authored; code never writes these.
    public List<CategorySpriteElement> categoryToSprite = new();
    public List<WidgetMaterial> widgetMaterials = new();
    public List<WidgetMaterial> widgetFrontMaterials = new();
    public List<CategoryColor> categoryColors = new();
    public List<ColourVisionPalette> colourVisionPalettes = new();
    /// <summary>Element 0: not pinned; element 1: pinned.</summary>
    public List<PinButtonSpriteSet> pinButtonSprites = new();
    public Material? cubeFade;
    public Material? cubeOpaque;
    public MusicTracksData musicTracks = new();
    public SoundEffectsData soundEffects = new();

    public Material? CubeFade => cubeFade;
    public Material? CubeOpaque => cubeOpaque;
    public MusicTracksData MusicTracks => musicTracks;
    public SoundEffectsData SoundEffects => soundEffects;

    /// <summary>The category's icon, or none (the caller shows an empty image).</summary>
    public Sprite? GetFrontSprite(Category category) => FindSprite(category)?.frontSprite;

    public Sprite? GetBackSprite(Category category) => FindSprite(category)?.backSprite;

    /// <summary>The category's tooltip in the active language ("KNF: " and the key when missing).</summary>
    public string GetTooltip(Category category) => AppController.Instance.Loca.GetLoca(category + "_tooltip");

    /// <summary>The colour vision the category colours are drawn for: the learner's.</summary>
    public ColourVision ColourVision => LearnerSettings.Of(World).ColourVision;

    /// <summary>
    /// The colour of a category's columns on the map (by default its opaque material's): one hue
    /// family per category, told apart by the map's legend; white for a category without one.
    /// </summary>
    public Color GetMapColor(Category category) => GetMapColor(category, ColourVision);

    public Color GetMapColor(Category category, ColourVision vision) =>
        FindColor(category, vision)?.mapColor ?? Find(widgetMaterials, category)?.opaqueMaterial?.Color ?? Color.White;

    public Material? GetWidgetOpaqueMaterial(Category category) => Find(widgetMaterials, category)?.opaqueMaterial ?? cubeOpaque;

    public Material? GetWidgetFadeMaterial(Category category) => Find(widgetMaterials, category)?.fadeMaterial ?? cubeFade;

    public Material? GetWidgetFrontSelectedMaterial(Category category) => Find(widgetFrontMaterials, category)?.opaqueMaterial ?? cubeOpaque;

    /// <summary>Falls back to the opaque cube material too: a missing front must not turn see-through.</summary>
    public Material? GetWidgetFrontDeselectedMaterial(Category category) => Find(widgetFrontMaterials, category)?.fadeMaterial ?? cubeOpaque;

    /// <summary>The category's male or female tint, active or dimmed; white for a category without colours.</summary>
    public Color GetColorByCategory(Category pCategory, bool isActive, bool isMale) => GetColorByCategory(pCategory, isActive, isMale, ColourVision);

    public Color GetColorByCategory(Category pCategory, bool isActive, bool isMale, ColourVision vision)
    {
        var colors = FindColor(pCategory, vision);
        if (colors == null) return Color.White;
        return isMale
            ? (isActive ? colors.maleColor : colors.maleColorInactive)
            : (isActive ? colors.femaleColor : colors.femaleColorInactive);
    }

    public Color GetHighlightColorByCategory(Category pCategory, bool isMale) => GetHighlightColorByCategory(pCategory, isMale, ColourVision);

    public Color GetHighlightColorByCategory(Category pCategory, bool isMale, ColourVision vision)
    {
        var colors = FindColor(pCategory, vision);
        if (colors == null) return Color.White;
        return isMale ? colors.maleHighlightColor : colors.femaleHighlightColor;
    }

    /// <summary>The sprite-swap states of a pin button; the list must hold both sets.</summary>
    public SpriteState GetPinButtonSpriteSet(bool isPinned)
    {
        var set = pinButtonSprites[isPinned ? 1 : 0];
        return new SpriteState
        {
            HighlightedSprite = set.activeSprite,
            PressedSprite = set.pressedSprite,
            DisabledSprite = set.disabledSprite,
        };
    }

    public Sprite? GetPinButtonSprite(bool isPinned) => pinButtonSprites[isPinned ? 1 : 0].activeSprite;

    private CategorySpriteElement? FindSprite(Category category)
    {
        foreach (var element in categoryToSprite)
            if (element != null && element.category == category) return element;
        return null;
    }

    private CategoryColor? FindColor(Category category, ColourVision vision)
    {
        foreach (var palette in colourVisionPalettes)
            if (palette != null && palette.colourVision == vision && FindColor(palette.categoryColors, category) is { } own) return own;
        return FindColor(categoryColors, category);
    }

    private static CategoryColor? FindColor(List<CategoryColor> colors, Category category)
    {
        foreach (var element in colors)
            if (element != null && element.category == category) return element;
        return null;
    }

    private static WidgetMaterial? Find(List<WidgetMaterial> list, Category category)
    {
        foreach (var element in list)
            if (element != null && element.category == category) return element;
        return null;
    }
}
