/*
 * Loads the per-category number formats and units as a list, which is empty when the file is
 * missing or cannot be parsed. Parse normalises and tests the entries one by one, then looks for
 * categories that got none.
 */
using System.Globalization;
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>Number format and unit per category (<c>assets/data/category-formats.json</c>).</summary>
public static class CategoryFormatsAsset
{
    public const string AssetName = "data/category-formats.json";

    public sealed class FileFormat
    {
        public List<CategoryFormat> formats = new();
    }

    public static List<CategoryFormat> Load()
    {
        var json = DataAssetJson.ReadAsset(AssetName);
        return json == null ? new List<CategoryFormat>() : Parse(json, AssetName);
    }

    /// <summary>The formats in the file's order; an unusable number format or a missing category is reported.</summary>
    public static List<CategoryFormat> Parse(string json, string source)
    {
        var file = DataAssetJson.Parse<FileFormat>(json, source);
        var formats = new List<CategoryFormat>();
        if (file == null) return formats;
        foreach (var format in file.formats)
        {
            if (format == null) continue;
            // An explicit null in the file overrides a field's initial value, so both texts are
            // made non-null here.
            format.unit ??= "";
            format.numberFormat ??= "";
            try
            {
                // Formats a sample number only to see whether the format throws; the result is
                // discarded. The entry is kept with its text unchanged either way.
                _ = 1234.5f.ToString(format.numberFormat, CultureInfo.InvariantCulture);
            }
            catch (FormatException)
            {
                Log.Warning($"{source}: the number format \"{format.numberFormat}\" of {format.category} is not a numeric format; its values show as plain numbers");
            }
            formats.Add(format);
        }
        // Invalid needs no format, so it is left out of the check.
        foreach (var category in Enum.GetValues<Category>())
            if (category != Category.Invalid && !formats.Exists(f => f.category == category))
                Log.Warning($"{source}: no format for {category}; its values have no unit");
        return formats;
    }
}
