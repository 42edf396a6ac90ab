using Kalvoren.App.Content;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.UI;

/// <summary>
/// The category colours must stay apart for the viewers each palette is for: the standard palette
/// for everyone, a deficiency's palette for that deficiency (and normal vision, on the same
/// screen), by a wider margin. Apart must stay: the three categories of a persona (shown together
/// on the map, as columns and in the legend), the men's and women's tints of a category split by
/// sex (side by side, on the map and the board), a tint and its dimmed one (column and icon), and a
/// category's map colour and the lighter tone of its second column.
/// </summary>
public class CategoryColourTests
{
    // Full-severity dichromacy as linear-RGB matrices (Machado, Oliveira and Fernandes, 2009).
    private static readonly Dictionary<string, float[,]> Vision = new()
    {
        ["normal"] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new float[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new float[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new float[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>CIE76 difference below which two tints read as one at a glance.</summary>
    private const float MinimumDifference = 15f;

    /// <summary>What a palette made for a deficiency must reach under it: clearly more than the standard palette has to.</summary>
    private const float TailoredDifference = 22f;

    public static TheoryData<ColourVision, string, float> PalettesAndVisions => new()
    {
        { ColourVision.Standard, "normal", MinimumDifference },
        { ColourVision.Standard, "protanopia", MinimumDifference },
        { ColourVision.Standard, "deuteranopia", MinimumDifference },
        { ColourVision.Standard, "tritanopia", MinimumDifference },
        { ColourVision.RedGreen, "normal", TailoredDifference },
        { ColourVision.RedGreen, "protanopia", TailoredDifference },
        { ColourVision.RedGreen, "deuteranopia", TailoredDifference },
        { ColourVision.BlueYellow, "normal", TailoredDifference },
        { ColourVision.BlueYellow, "tritanopia", TailoredDifference },
    };

    [Theory]
    [MemberData(nameof(PalettesAndVisions))]
    public void Colours_that_are_shown_together_stay_apart(ColourVision palette, string vision, float minimum)
    {
        using var host = new HeadlessHost();
        var db = new SceneNode("AssetDB").AddComponent<AssetDB>();
        AssetCatalogueAsset.LoadInto(db);
        var personas = PersonasAsset.Load();
        Assert.Equal(3, personas.Count);
        void Apart(Color a, Color b, string what) => AssertApart(vision, minimum, a, b, $"{LearnerSettings.Name(palette)} palette: {what}");

        foreach (var persona in personas)
        {
            var categories = persona.Categories;
            for (var i = 0; i < categories.Count; i++)
                for (var j = i + 1; j < categories.Count; j++)
                {
                    Apart(db.GetColorByCategory(categories[i], true, true, palette), db.GetColorByCategory(categories[j], true, true, palette), $"{categories[i]} and {categories[j]}");
                    Apart(db.GetMapColor(categories[i], palette), db.GetMapColor(categories[j], palette), $"{categories[i]} and {categories[j]} on the map");
                }
        }
        foreach (var category in new[] { Category.ManagerPositions, Category.PartTimeWorkers, Category.PayGap })
        {
            Apart(db.GetColorByCategory(category, true, true, palette), db.GetColorByCategory(category, true, false, palette), $"men and women of {category}");
            Apart(db.GetColorByCategory(category, true, true, palette), db.GetColorByCategory(category, false, true, palette), $"active and inactive men of {category}");
            Apart(db.GetColorByCategory(category, true, false, palette), db.GetColorByCategory(category, false, false, palette), $"active and inactive women of {category}");
            var map = db.GetMapColor(category, palette);
            Apart(map, WidgetAppearance.SecondTone(map), $"the two columns of {category} on the map");
        }
    }

    private static void AssertApart(string vision, float minimum, Color a, Color b, string what)
    {
        var difference = Difference(Lab(Simulate(a, vision)), Lab(Simulate(b, vision)));
        Assert.True(difference >= minimum, $"{what} differ by only {difference:0.0} under {vision}");
    }

    private static float[] Simulate(Color c, string vision)
    {
        var m = Vision[vision];
        // The matrices apply to linear light, so the display curve is undone first; a channel of
        // 0.5 becomes about 0.214.
        float[] rgb = [Linear(c.R), Linear(c.G), Linear(c.B)];
        var result = new float[3];
        // Each row sums to about 1, so greys stay as they are. Strong colours can leave the range:
        // pure blue under protanopia gives red -0.204868, which the clamp raises to 0.
        for (var r = 0; r < 3; r++)
            result[r] = Math.Clamp(m[r, 0] * rgb[0] + m[r, 1] * rgb[1] + m[r, 2] * rgb[2], 0f, 1f);
        return result;
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static (float L, float A, float B) Lab(float[] rgb)
    {
        var x = 0.4124f * rgb[0] + 0.3576f * rgb[1] + 0.1805f * rgb[2];
        var y = 0.2126f * rgb[0] + 0.7152f * rgb[1] + 0.0722f * rgb[2];
        var z = 0.0193f * rgb[0] + 0.1192f * rgb[1] + 0.9505f * rgb[2];
        // Near black a straight line replaces the cube root. Both give about 0.207 at 0.008856, so
        // there is no jump, and 0 gives 16/116, which makes L exactly 0 for black.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        // Dividing by the white point makes white come out as about 1 three times, hence L near
        // 100 and A and B near 0.
        float fx = F(x / 0.95047f), fy = F(y), fz = F(z / 1.08883f);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>
    /// Plain distance in Lab: steps of 9 in L and 12 in A give 15, which just passes.
    /// </summary>
    private static float Difference((float L, float A, float B) a, (float L, float A, float B) b) =>
        MathF.Sqrt((a.L - b.L) * (a.L - b.L) + (a.A - b.A) * (a.A - b.A) + (a.B - b.B) * (a.B - b.B));
}
