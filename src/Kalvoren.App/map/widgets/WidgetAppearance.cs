using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>How the widgets look, from what they reach through the app controller: the colours and
/// materials of the asset catalogue, and the map's fade distance.</summary>
internal static class WidgetAppearance
{
    /// <summary>The map's default fade distance, used where the scene has no map.</summary>
    public const float DefaultFadeDistance = 3f;

    /// <summary>One block for the read-modify-write of overrides (the renderer keeps its own copy).</summary>
    public static readonly MaterialPropertyBlock ScratchBlock = new();

    public static AssetDB? Assets => AppController.Instance.Assets.OrNone();

    /// <summary>
    /// Alpha of the distance fade of an unselected widget or flag <paramref name="distance"/> from
    /// the player: 0 up to the map's clear distance, rising to 1 at its fade distance.
    /// </summary>
    public static float DistanceFade(float distance)
    {
        var map = AppController.Instance.Map.OrNone();
        var fade = map?.FadeDistance ?? DefaultFadeDistance;
        var clear = MathF.Min(map?.ClearDistance ?? 0f, fade);
        if (fade <= clear) return distance >= fade ? 1f : 0f;
        return Math.Clamp((distance - clear) / (fade - clear), 0f, 1f);
    }

    /// <summary>The category's tint from the catalogue; white without one.</summary>
    public static Color CategoryColor(Category category, bool isActive, bool isMale) =>
        Assets?.GetColorByCategory(category, isActive, isMale) ?? Color.White;

    /// <summary>
    /// The tints of a men's and women's pair of columns: each column and its icon when selected, and
    /// the one colour both wear on the map (the second in a lighter tone, see <see cref="SecondTone"/>).
    /// </summary>
    public static (Color Male, Color MaleIcon, Color Female, Color FemaleIcon, Color Default, Color DefaultIcon) PairColours(Category category)
    {
        var map = MapColor(category);
        return (CategoryColor(category, true, true), CategoryColor(category, false, true),
            CategoryColor(category, true, false), CategoryColor(category, false, false), map, map);
    }

    /// <summary>The category's column colour on the map; white without a catalogue.</summary>
    public static Color MapColor(Category category) => Assets?.GetMapColor(category) ?? Color.White;

    /// <summary>The lighter tone of a category's colour for the second (women's) column of a pair:
    /// half-way to white, so that the two stay apart under every colour-vision palette.</summary>
    public static Color SecondTone(Color color) => Color.Lerp(color, Color.White, 0.5f).WithAlpha(color.A);

    public static Material? BodyMaterial(Category category, float alpha)
    {
        var assets = Assets;
        if (assets == null) return null;
        return alpha == 1f ? assets.GetWidgetOpaqueMaterial(category) : assets.GetWidgetFadeMaterial(category);
    }

    public static Material? CubeMaterial(float alpha)
    {
        var assets = Assets;
        if (assets == null) return null;
        return alpha == 1f ? assets.CubeOpaque : assets.CubeFade;
    }

    public static Material? FrontMaterial(Category category, bool selected)
    {
        var assets = Assets;
        if (assets == null) return null;
        return selected ? assets.GetWidgetFrontSelectedMaterial(category) : assets.GetWidgetFrontDeselectedMaterial(category);
    }
}
