using System.Reflection;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Content;

/// <summary>
/// The text keys the screens name as constants (<c>const string …Key</c>), found in the app's
/// assembly, so that a key added to a screen without its texts fails here and not on screen as
/// "KNF: …".
/// </summary>
public class CodeKeyTests
{
    private static List<(string Where, string Key)> KeyConstants() =>
        typeof(AppController).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Key", StringComparison.Ordinal))
                .Select(f => ($"{t.Name}.{f.Name}", (string)f.GetRawConstantValue()!)))
            .ToList();

    [Fact]
    public void Every_key_constant_of_the_screens_is_listed_and_has_a_text_in_every_language()
    {
        var constants = KeyConstants();
        // The screens' own labels are among them; the scan would find nothing if the naming changed.
        Assert.Contains(constants, c => c.Key == "welcome_title");
        Assert.True(constants.Count > 30, $"only {constants.Count} key constants found");

        using var world = new ContentWorld();
        var listed = new HashSet<string>(ContentWorld.ListedKeys(), StringComparer.OrdinalIgnoreCase);
        var problems = new List<string>();
        foreach (var (where, key) in constants)
        {
            if (!listed.Contains(key)) problems.Add($"{where} \"{key}\" is not in keys.txt");
            foreach (var language in ContentWorld.Languages)
                if (!world.Texts(language).TryGetLoca(key, out var text) || string.IsNullOrWhiteSpace(text))
                    problems.Add($"{where} \"{key}\" has no {language} text");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
