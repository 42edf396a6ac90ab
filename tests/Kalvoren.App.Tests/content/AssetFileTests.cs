using System.Buffers.Binary;
using System.Text.Json;
using Kalvoren.App.Content;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Content;

/// <summary>
/// The pictures and sounds the data assets name, on disk. A texture is looked up only when it is
/// drawn, so a missing portrait or flag would otherwise pass every reading test and show empty.
/// </summary>
public class AssetFileTests
{
    private static string Full(string relative) => Path.Combine(Kalvoren.Engine.Application.AssetsPath, relative);

    /// <summary>Every text of the JSON file that ends in .png or .wav, with the member it stands in.</summary>
    private static List<(string Field, string Path, JsonElement Owner)> NamedFiles(string asset)
    {
        var found = new List<(string, string, JsonElement)>();
        void Walk(JsonElement e, string field, JsonElement owner)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) Walk(p.Value, p.Name, e);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item, field, owner);
                    break;
                case JsonValueKind.String when e.GetString() is { } s && (s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)):
                    found.Add((field, s, owner));
                    break;
            }
        }
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(File.ReadAllText(Full(asset)), options);
        Walk(doc.RootElement.Clone(), "", default);
        return found;
    }

    /// <summary>What is wrong with the file at an asset path, or null: missing, or not the PNG or WAV its name says.</summary>
    private static string? FileProblem(string relative, out (int Width, int Height)? size)
    {
        size = null;
        var path = Full(relative);
        if (!File.Exists(path)) return "missing";
        var head = new byte[24];
        using (var stream = File.OpenRead(path)) stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            if (!head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 })) return "not a PNG";
            size = ((int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(20)));
            return size.Value.Width > 0 && size.Value.Height > 0 ? null : "a PNG without pixels";
        }
        return "RIFF"u8.SequenceEqual(head.AsSpan(0, 4)) && "WAVE"u8.SequenceEqual(head.AsSpan(8, 4)) ? null : "not a WAV";
    }

    [Theory]
    [InlineData("data/assetdb.json")]
    [InlineData("data/personas.json")]
    [InlineData("data/countries.json")]
    [InlineData("generated.json")]
    public void Every_picture_and_sound_an_asset_names_is_on_disk_and_of_its_kind(string asset)
    {
        var named = NamedFiles(asset);
        Assert.NotEmpty(named);
        var problems = new List<string>();
        foreach (var (field, path, owner) in named)
        {
            if (FileProblem(path, out var size) is { } problem)
            {
                problems.Add($"{field}: {path} is {problem}");
                continue;
            }
            // The manifest's sizes are what layouts are made for.
            if (size is { } s && owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty("width", out var w) && owner.TryGetProperty("height", out var h)
                && (w.GetInt32(), h.GetInt32()) != s)
                problems.Add($"{path} is {s.Width} × {s.Height}, listed as {w.GetInt32()} × {h.GetInt32()}");
        }
        Assert.True(problems.Count == 0, $"{asset}:\n" + string.Join("\n", problems));
    }

    public static TheoryData<Country.CountryNames> Countries => new(Enum.GetValues<Country.CountryNames>());

    /// <summary>
    /// Each country's record takes the full and the grey flag of the ISO code its outline entry
    /// gives; both exist and have the same size, so switching between them does not resize it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Countries))]
    public void Each_country_shows_the_full_and_grey_flag_of_its_iso_code(Country.CountryNames name)
    {
        using var host = new HeadlessHost();
        var record = CountryRecordsAsset.Load().Countries.Single(c => c.CountryName == name).Data;
        var outline = EuropeMapAsset.Load().Countries[name];
        using var map = JsonDocument.Parse(File.ReadAllText(Full(EuropeMapAsset.AssetName)));
        var entry = map.RootElement.GetProperty("countries").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name.ToString());
        Assert.Equal(record.ShortCode, entry.GetProperty("shortCode").GetString());
        Assert.Matches("^[A-Z]{2}$", outline.Iso2);

        AssertFlagPair(outline.Iso2.ToLowerInvariant(), record.Flag?.Path, record.FlagGreyedOut?.Path);
    }

    [Fact]
    public void The_EU_average_shows_the_full_and_grey_EU_flag()
    {
        using var host = new HeadlessHost();
        var eu = CountryRecordsAsset.Load().EUAverage.Data;
        AssertFlagPair("eu", eu.Flag?.Path, eu.FlagGreyedOut?.Path);
    }

    private static void AssertFlagPair(string code, string? flag, string? grey)
    {
        Assert.Equal($"flags/{code}.png", flag);
        Assert.Equal($"flags/{code}_grey.png", grey);
        Assert.Null(FileProblem(flag!, out var full));
        Assert.Null(FileProblem(grey!, out var greyed));
        Assert.Equal(full, greyed);
    }
}
