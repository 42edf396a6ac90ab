using System.Text.RegularExpressions;

namespace Kalvoren.App.Tests.Content;

/// <summary>
/// French sets a space before ":", ";", "!" and "?" that a line must never break at: the no-break
/// space (U+00A0) before the colon, the narrow one (U+202F) before the others. The other languages
/// set none. Checked in every text and result text of the shipped data file and of the stand-in
/// portal's copy, as written (the figures filled into the result texts bring no such marks).
/// </summary>
public class FrenchTypographyTests
{
    private const char NoBreakSpace = '\u00A0';
    private const char NarrowNoBreakSpace = '\u202F';

    public static TheoryData<string> DataFiles() => new()
    {
        "assets/data/kalvoren-data.csv",
        "src/Kalvoren.DataService/data/sample-datafile.csv",
    };

    private static string[] Lines(string relative) =>
        Regex.Split(File.ReadAllText(Path.Combine(Path.GetDirectoryName(Kalvoren.Engine.Application.AssetsPath)!, relative)), "\r\n|\r|\n");

    /// <summary>What is wrong with the space before the mark at <paramref name="at"/>, or null.</summary>
    private static string? Problem(string text, int at, bool french)
    {
        var before = at > 0 ? text[at - 1] : '\0';
        var mark = text[at];
        if (!french)
            return before is ' ' or NoBreakSpace or NarrowNoBreakSpace ? $"U+{(int)before:X4} before \"{mark}\"" : null;
        var wanted = mark == ':' ? NoBreakSpace : NarrowNoBreakSpace;
        return before == wanted ? null : $"U+{(int)before:X4} before \"{mark}\" instead of U+{(int)wanted:X4}";
    }

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void French_texts_set_a_no_break_space_before_colon_semicolon_exclamation_and_question_marks_and_the_other_languages_none(string file)
    {
        var lines = Lines(file);
        Assert.StartsWith("l|languages;", lines[0]);
        var languages = lines[0].Split(';')[1..];
        Assert.Contains("Français", languages);
        var problems = new List<string>();
        var marks = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var columns = lines[i].Split(';');
            if (!columns[0].StartsWith("l|", StringComparison.Ordinal) && !columns[0].StartsWith("rt|", StringComparison.Ordinal)) continue;
            for (var j = 1; j < columns.Length && j <= languages.Length; j++)
            {
                var text = columns[j];
                var french = languages[j - 1] == "Français";
                for (var at = 0; at < text.Length; at++)
                {
                    if (text[at] is not (':' or ';' or '!' or '?')) continue;
                    if (french) marks++;
                    if (Problem(text, at, french) is { } problem)
                        problems.Add($"line {i + 1} {columns[0]} ({languages[j - 1]}): {problem} in \"…{text[Math.Max(0, at - 25)..Math.Min(text.Length, at + 5)]}…\"");
                }
            }
        }
        Assert.True(marks > 0, file + ": no French text with such a mark, nothing was checked");
        Assert.True(problems.Count == 0, file + ":\n" + string.Join("\n", problems));
    }
}
