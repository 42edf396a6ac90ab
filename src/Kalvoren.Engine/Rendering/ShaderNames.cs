namespace Kalvoren.Engine;

/// <summary>
/// The names of the shaders a material can ask for, shared by the materials that the application
/// makes and the host's renderer that draws them. A name the renderer does not know is drawn lit
/// (with alpha in a transparent queue); a name whose last part is a shader file of its own
/// (<see cref="TwoTone"/>) draws with that file.
/// </summary>
public static class ShaderNames
{
    /// <summary>Lit by the scene light; with alpha when the material sits in a transparent queue.</summary>
    public const string Lit = "Kalvoren/Lit";

    /// <summary>The material's colour and texture as they are, unlit (sky, ground, sprites, flat UI).</summary>
    public const string Unlit = "Kalvoren/Unlit";

    /// <summary>Lit, with the colour's alpha.</summary>
    public const string Transparent = "Kalvoren/Transparent";

    /// <summary>The gaze ring ("_InnerDiameter", "_OuterDiameter", "_DistanceInMeters", "_FillRate").</summary>
    public const string Reticle = "Kalvoren/Reticle";

    /// <summary>A statistic's column with a second colour for its upper part.</summary>
    public const string TwoTone = "Kalvoren/TwoTone";
}
