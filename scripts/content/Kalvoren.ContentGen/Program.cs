/*
 * Runs once from top to bottom: each picture or sound is made, written under assets/ and recorded
 * in entries, and the manifest and contact sheet come last because they read what the earlier
 * steps collected. SavePicture and SaveSound both go through Write, which also keeps the running
 * byte total. SavePicture stores each canvas in sprites under a key that ContactSheet.Make looks
 * up again, so a key has to change in both places together.
 */
using Kalvoren.ContentGen;
using Kalvoren.ContentGen.Imaging;
using Kalvoren.ContentGen.Pictures;
using Kalvoren.ContentGen.Sound;

// Draws the app's icons, smileys, stars, pin buttons and portraits and synthesises its
// music and sound effects into assets/, with a manifest for the asset catalogue and a
// contact sheet to look at. Same input, same bytes: nothing depends on time or chance.
//
//   dotnet run --project scripts/content/Kalvoren.ContentGen [-- --root <repository>]

var root = FindRoot(args);
var assets = Path.Combine(root, "assets");
var entries = new List<ManifestEntry>();
var sprites = new Dictionary<string, Canvas>();
long total = 0;

// The key serves only the contact sheet; the manifest entry gets kind, path and the caller's
// pairs, with the canvas size appended.
void SavePicture(string key, Canvas picture, string path, string kind, params (string, object)[] keys)
{
    sprites[key] = picture;
    var bytes = picture.ToPng();
    Write(path, bytes);
    var all = new List<(string, object)>(keys) { ("width", picture.Width), ("height", picture.Height) };
    entries.Add(new ManifestEntry(kind, path, all));
}

// Quantises once and uses the same 16-bit samples for the file and the report, so the printed
// levels describe what was written.
void SaveSound(Mix mix, string path, string kind, params (string, object)[] keys)
{
    var pcm = Wav.Quantise(mix.Samples);
    Write(path, Wav.Encode(pcm));
    var all = new List<(string, object)>(keys)
    {
        ("seconds", mix.Seconds), ("sampleRate", Wav.SampleRate), ("loop", mix.Loop),
    };
    entries.Add(new ManifestEntry(kind, path, all));
    Console.WriteLine("    " + AudioReport(pcm, mix.Loop));
}

// Takes a path relative to assets/, creates its folders when needed and replaces a file that is
// already there.
void Write(string relative, byte[] bytes)
{
    var full = Path.Combine(assets, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, bytes);
    total += bytes.Length;
    Console.WriteLine($"{bytes.Length,9:N0}  {relative}");
}

foreach (var category in CategoryIcons.Categories)
{
    SavePicture($"front:{category}", CategoryIcons.Front(category), $"sprites/categories/{category}_front.png", "categoryFront", ("category", category));
    SavePicture($"back:{category}", CategoryIcons.Back(category), $"sprites/categories/{category}_back.png", "categoryBack", ("category", category));
}
foreach (var score in Sprites.Scores)
    SavePicture($"smiley:{score}", Sprites.Smiley(score), $"sprites/smileys/Smiley_{score}.png", "smiley", ("score", score));
foreach (var fill in Sprites.StarFills)
    SavePicture($"star:{fill}", Sprites.Star(fill), $"sprites/stars/Star_{fill}.png", "star", ("fill", fill.ToLowerInvariant()));
// Keys come out as "pin:False:Active" and the like, while the file name uses the set name and the
// manifest gets the state in lower case.
foreach (var pinned in new[] { false, true })
{
    var set = pinned ? "Pinned" : "NotPinned";
    foreach (var state in Sprites.PinStates)
        SavePicture($"pin:{pinned}:{state}", Sprites.PinButton(pinned, state), $"sprites/pins/PinButton_{set}_{state}.png", "pinButton",
            ("pinned", pinned), ("set", pinned ? 1 : 0), ("state", state.ToLowerInvariant()));
}
SavePicture("ui:ButtonRound", Sprites.RoundButton(), "sprites/ui/ButtonRound.png", "buttonBackground");
SavePicture("ui:EuAverageMarker", Sprites.EuAverageMarker(), "sprites/ui/EuAverageMarker.png", "euAverageMarker");
SavePicture("ui:Reticle", Sprites.Reticle(), "sprites/ui/Reticle.png", "reticle");
var border = Sprites.PanelSliceBorder;
// Gives all four sides the constant that the contact sheet's nine-slice also uses, so the sheet
// tests the same border that the manifest states.
SavePicture("ui:Panel", Sprites.Panel(), "sprites/ui/Panel.png", "panelBackground", ("border", new[] { border, border, border, border }));
SavePicture("ui:MusicOn", Sprites.MusicIcon(true), "sprites/ui/MusicOn.png", "musicIcon", ("on", true));
SavePicture("ui:MusicOff", Sprites.MusicIcon(false), "sprites/ui/MusicOff.png", "musicIcon", ("on", false));
SavePicture("ui:Settings", Sprites.SettingsIcon(), "sprites/ui/Settings.png", "settingsIcon");
foreach (var character in Portraits.Characters)
    SavePicture($"portrait:{character}", Portraits.Portrait(character), $"sprites/portraits/{character}.png", "portrait", ("character", character));

SaveSound(Music.MainLoop(), "audio/music/Main.wav", "musicMain", ("name", "Main"));
for (var i = 0; i < Music.Bands.Length; i++)
{
    // The catalogue picks result track min(max(stars / 2 - 1, 0), count - 1) for a score in
    // half stars, so with three tracks the bands are 0-3, 4-5 and 6-10 half stars.
    var n = Music.Bands.Length;
    // Inverts the catalogue's formula: track i covers 2 * (i + 1) and the half star after it. The
    // first band reaches down to 0 and the last up to 10 because the formula clamps there. Four
    // tracks would give 0-3, 4-5, 6-7 and 8-10, and a single one 0-10.
    var minHalfStars = i == 0 ? 0 : 2 * (i + 1);
    var maxHalfStars = i == n - 1 ? 10 : 2 * (i + 1) + 1;
    SaveSound(Music.Result(Music.Bands[i]), $"audio/music/Result_{Music.Bands[i]}.wav", "resultTrack",
        ("band", Music.Bands[i]), ("order", i), ("minHalfStars", minHalfStars), ("maxHalfStars", maxHalfStars));
}
foreach (var effect in Effects.Names)
    SaveSound(Effects.Make(effect), $"audio/effects/{effect}.wav", "soundEffect", ("name", effect));

// Has to follow the last save, since later entries would be left out. The manifest adds to total
// but has no entry of its own.
Write("generated.json", Manifest.Write(entries));

// Lies outside assets/ and bypasses Write, so the sheet is in neither the manifest nor the total.
var sheetPath = Path.Combine(root, "scripts", "content", "contact-sheet.png");
var sheet = ContactSheet.Make(sprites).ToPng();
File.WriteAllBytes(sheetPath, sheet);
Console.WriteLine($"{total,9:N0}  bytes in assets/ ({entries.Count} files and the manifest)");
Console.WriteLine($"{sheet.Length,9:N0}  scripts/content/contact-sheet.png");
return 0;

static string FindRoot(string[] args)
{
    // Stopping one short of the end keeps args[i + 1] in range, so a --root with no value after it
    // counts as not given. The first match wins, and a relative path is resolved against the
    // working folder.
    for (var i = 0; i + 1 < args.Length; i++)
        if (args[i] == "--root") return Path.GetFullPath(args[i + 1]);
    // Climbs from the working folder first, then from the program's own folder, and takes the
    // nearest parent that holds the solution file.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kalvoren.sln"))) return dir.FullName;
    }
    throw new InvalidOperationException("Kalvoren.sln not found above the working folder; pass --root <repository>");
}

// Needs at least one sample, as it reads the first and last. Levels are relative to 32768, so a
// peak sample of 16384 gives 20 * log10(0.5), about -6.0 dBFS.
static string AudioReport(short[] pcm, bool loop)
{
    double peak = 0, sum = 0, maxStep = 0;
    for (var i = 0; i < pcm.Length; i++)
    {
        peak = Math.Max(peak, Math.Abs(pcm[i] / 32768.0));
        sum += (pcm[i] / 32768.0) * (pcm[i] / 32768.0);
        if (i > 0) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
    }
    var rms = Math.Sqrt(sum / pcm.Length);
    // The jump heard when a loop wraps from its last sample to its first. A seam no bigger than
    // the largest step inside the track should not stand out as a click.
    var seam = Math.Abs(pcm[^1] - pcm[0]);
    var seamText = loop ? FormattableString.Invariant($", seam step {seam} (largest step {maxStep})") : "";
    return FormattableString.Invariant(
        $"{pcm.Length / (double)Wav.SampleRate:0.000} s, peak {20 * Math.Log10(peak):0.0} dBFS, rms {20 * Math.Log10(rms):0.0} dBFS, first {pcm[0]}, last {pcm[^1]}{seamText}");
}
