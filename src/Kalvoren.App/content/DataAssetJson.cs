using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kalvoren.Engine;

namespace Kalvoren.App.Content;

/// <summary>
/// Reading of the authored data assets under <c>assets/data/</c> (formats in assets/README.md).
/// Enumeration values are written by name; a member the format does not know is an error, so
/// that a misspelt field cannot silently leave a value at zero.
/// </summary>
public static class DataAssetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        // The formats' readers are made at build time (looking them up by reflection costs a tenth
        // of a second at start-up); any other type is still read by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(DataAssetFormats.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The text of a shipped asset, or null with an error naming it.</summary>
    public static string? ReadAsset(string name)
    {
        var asset = Resources.Load<TextAsset>(name);
        if (asset == null)
        {
            Log.Error($"The data asset \"{name}\" is missing from {Kalvoren.Engine.Application.AssetsPath}");
            return null;
        }
        return asset.Text;
    }

    /// <summary>Deserialises <paramref name="json"/>; null with an error naming the asset and the place when it does not fit.</summary>
    public static T? Parse<T>(string json, string source) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, Options);
            if (value == null) Log.Error($"The data asset {source} is empty (null)");
            return value;
        }
        catch (JsonException e)
        {
            Log.Error($"The data asset {source} cannot be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>The data assets' formats, with readers made at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AssetCatalogueAsset.FileFormat), TypeInfoPropertyName = "AssetCatalogue")]
[JsonSerializable(typeof(UIAudioSettingsAsset.FileFormat), TypeInfoPropertyName = "UIAudioSettings")]
[JsonSerializable(typeof(ResultData))]
[JsonSerializable(typeof(CountryRecordsAsset.FileFormat), TypeInfoPropertyName = "CountryRecords")]
[JsonSerializable(typeof(DataServiceSettingsAsset.FileFormat), TypeInfoPropertyName = "DataServiceSettings")]
[JsonSerializable(typeof(PersonasAsset.FileFormat), TypeInfoPropertyName = "Personas")]
[JsonSerializable(typeof(MapSettingsAsset.FileFormat), TypeInfoPropertyName = "MapSettings")]
[JsonSerializable(typeof(CategoryFormatsAsset.FileFormat), TypeInfoPropertyName = "CategoryFormats")]
internal sealed partial class DataAssetFormats : JsonSerializerContext;

/// <summary>The map outlines' format (its own context: its type names repeat those of the other formats).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(EuropeMapAsset.FileFormat))]
internal sealed partial class MapOutlineFormat : JsonSerializerContext;
