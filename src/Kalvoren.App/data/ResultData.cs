using System.Globalization;
using System.Text.RegularExpressions;
using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// The result rules of the personas in one language. One copy exists per language: the rules are
/// the same, the texts differ. Each persona has an ordered list of entries (the first whose
/// conditions match a country gives its score and text) and a table of star results keyed by
/// the pair of scores.
/// </summary>
public class ResultData
{
    public enum ResultScore : int
    {
        None = -1,
        Good = 0,
        OK = 1,
        Medium = 2,
        Bad = 3,
    }

    /// <summary>The rules of one persona.</summary>
    [Serializable]
    public class ResultCharacter
    {
        public Character.CharacterNames character;
        /// <summary>Ordered: the first matching entry wins.</summary>
        public List<ResultEntry> results = new();
        public List<StarResult> starResults = new();
    }

    [Serializable]
    public class ResultEntry
    {
        public List<ResultCategory> conditions = new();
        public ResultScore score;
        /// <summary>Composite format: {0} the country's name with article, then value and EU average per category.</summary>
        public string text = "";
        public string alternativeText = "";
    }

    /// <summary>One condition: in this category the country is (or is not) better than the EU, and its value is (or is not) missing.</summary>
    [Serializable]
    public class ResultCategory
    {
        public Category category;
        public bool isAboveAverage;
        public bool isUnkown;
    }

    [Serializable]
    public class StarResult
    {
        public ResultScore countryOne;
        /// <summary><see cref="ResultScore.None"/> when only one country is evaluated.</summary>
        public ResultScore countryTwo;
        /// <summary>In half stars: 5 is two and a half stars.</summary>
        public int stars;
        /// <summary>{0} and {1} are the countries' names with article.</summary>
        public string text = "";
    }

    /// <summary>The evaluation of one category for one country, built on demand.</summary>
    public class ResultByCategory
    {
        public string value = "";
        public string average = "";
        public Category category;
        /// <summary>Better than the EU average in the category's sense.</summary>
        public bool isAboveAverage;
        public bool isUnknown;
    }

    private const string ResultType = "Result";
    private const string StarResultsType = "StarResults";

    public List<ResultCharacter> characters = new();

    /// <summary>An independent copy, so that one language's texts can be replaced without touching another's.</summary>
    public ResultData Copy()
    {
        var copy = new ResultData();
        foreach (var rules in characters)
        {
            if (rules == null) continue;
            var persona = new ResultCharacter { character = rules.character };
            foreach (var entry in rules.results)
            {
                if (entry == null) continue;
                var entryCopy = new ResultEntry { score = entry.score, text = entry.text, alternativeText = entry.alternativeText };
                foreach (var condition in entry.conditions)
                {
                    if (condition == null) continue;
                    entryCopy.conditions.Add(new ResultCategory
                    {
                        category = condition.category,
                        isAboveAverage = condition.isAboveAverage,
                        isUnkown = condition.isUnkown,
                    });
                }
                persona.results.Add(entryCopy);
            }
            foreach (var star in rules.starResults)
            {
                if (star == null) continue;
                persona.starResults.Add(new StarResult { countryOne = star.countryOne, countryTwo = star.countryTwo, stars = star.stars, text = star.text });
            }
            copy.characters.Add(persona);
        }
        return copy;
    }

    // ---- texts from the data file ----

    /// <summary>
    /// Sets one text from the data file: persona position in <see cref="characters"/> (not the
    /// persona's enumeration value), type ("Result" or "StarResults"), index and text; a seventh
    /// element, when given, is a result entry's alternative text.
    /// </summary>
    public void UpdateData(string[] entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        if (entries.Length < 4)
        {
            Log.Warning($"A result text needs persona position, type, index and text; got {entries.Length} parts");
            return;
        }
        var type = entries[1];
        if (type != ResultType && type != StarResultsType)
        {
            Log.Error("Result Type not found, check csv entries wich start with <ResultText>");
            return;
        }
        var problem = FindTextProblem(entries);
        if (problem != null)
        {
            Log.Warning("Result text not applied: " + problem);
            return;
        }
        var rules = characters[ParseIndex(entries[0])];
        var index = ParseIndex(entries[2]);
        if (type == ResultType)
        {
            rules.results[index].text = entries[3];
            if (entries.Length == 7) rules.results[index].alternativeText = entries[6];
        }
        else
        {
            rules.starResults[index].text = entries[3];
        }
    }

    /// <summary>
    /// Why <see cref="UpdateData"/> cannot place this text (persona position or index not a number
    /// or beyond the lists), or null when it can or when the type is one it does not know.
    /// </summary>
    public string? FindTextProblem(string[] entries)
    {
        if (entries.Length < 4) return "persona position, type, index and text are needed";
        var type = entries[1];
        if (type != ResultType && type != StarResultsType) return null;
        var position = ParseIndex(entries[0]);
        if (position < 0) return $"the persona position \"{entries[0]}\" is not a number from 0";
        if (position >= characters.Count || characters[position] == null)
            return $"the persona position {position} is beyond the {characters.Count} rule sets";
        var index = ParseIndex(entries[2]);
        if (index < 0) return $"the index \"{entries[2]}\" is not a number from 0";
        var count = type == ResultType ? characters[position].results.Count : characters[position].starResults.Count;
        if (index >= count || (type == ResultType ? characters[position].results[index] == null : characters[position].starResults[index] == null))
            return $"the index {index} is beyond the {count} {(type == ResultType ? "result entries" : "star results")} of rule set {position} ({characters[position].character})";
        return null;
    }

    private static int ParseIndex(string text) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;

    // ---- evaluation ----

    /// <summary>One evaluation per category of the active persona, in the persona's order.</summary>
    public List<ResultByCategory> GetCategoryResults(Country country)
    {
        var results = new List<ResultByCategory>();
        var data = Container;
        var persona = data?.ActiveCharacter;
        if (data == null || persona == null) return results;
        foreach (var category in persona.Categories)
            results.Add(Evaluate(data, country.data, category));
        return results;
    }

    private static ResultByCategory Evaluate(DataContainer data, CountryInfoData record, Category category)
    {
        var eu = data.EUAverage.data;
        var result = new ResultByCategory { category = category };
        switch (category)
        {
            case Category.PayGap:
            {
                var gap = KnownPayGap(record.PayGap);
                var euGap = KnownPayGap(eu.PayGap);
                // Where women earn more the gap is below zero: it reads as the absolute gap with a
                // minus sign (which selects the entry's alternative text), not as a missing value.
                result.value = SignedGapText(data, gap);
                result.average = SignedGapText(data, euGap);
                // A gap without both earnings is unknown, not a gap of 100 % or more.
                result.isUnknown = float.IsNaN(gap);
                result.isAboveAverage = gap < euGap;
                break;
            }
            case Category.PartTimeWorkers:
            {
                var male = record.PartTimerWorker.maleData;
                result.value = data.GetValueString(category, male, null);
                result.average = data.GetValueString(category, eu.PartTimerWorker.maleData, null);
                result.isAboveAverage = male > eu.PartTimerWorker.maleData;
                result.isUnknown = male < 0f;
                break;
            }
            case Category.ManagerPositions:
            {
                var female = record.ManagerPositions.femaleData;
                result.value = data.GetValueString(category, female, null);
                result.average = data.GetValueString(category, eu.ManagerPositions.femaleData, null);
                result.isAboveAverage = female > eu.ManagerPositions.femaleData;
                result.isUnknown = female < 0f;
                break;
            }
            case Category.AirPollution:
            {
                var value = record.GetData(category);
                result.value = record.GetDataString(category);
                result.average = data.GetAverageValueString(category);
                // Less is better here, and a missing value must not count as clean air.
                result.isAboveAverage = value < data.GetAverageValue(category) && value >= 0f;
                result.isUnknown = value < 0f;
                break;
            }
            default:
            {
                var value = record.GetData(category);
                result.value = record.GetDataString(category);
                result.average = data.GetAverageValueString(category);
                result.isAboveAverage = value > data.GetAverageValue(category);
                result.isUnknown = value < 0f;
                break;
            }
        }
        return result;
    }

    private static string SignedGapText(DataContainer data, float gap) =>
        gap < 0f ? NegativeSign + data.GetValueString(Category.PayGap, -gap, "%") : data.GetValueString(Category.PayGap, gap, "%");

    private const string NegativeSign = "-";

    /// <summary>The pay gap in percent, or NaN when the men's earnings are missing or zero or the women's are missing.</summary>
    private static float KnownPayGap(CountryInfoData.GenderSpecificData earnings) =>
        DataContainer.PayGapPercent(earnings.maleData, earnings.femaleData);

    public ResultScore GetResultScore(Country country)
    {
        var results = GetCategoryResults(country);
        var rules = ActiveRules();
        if (rules == null) return ResultScore.None;
        return FirstMatch(rules, results)?.score ?? ResultScore.None;
    }

    public StarResult? GetStarResult(ResultScore score1, ResultScore score2)
    {
        var rules = ActiveRules();
        if (rules == null) return null;
        foreach (var star in rules.starResults)
            if (star != null && star.countryOne == score1 && star.countryTwo == score2) return star;
        return null;
    }

    /// <summary>The explanatory text of a country for the active persona; empty without rules.</summary>
    public string GetResultText(Country country)
    {
        var results = GetCategoryResults(country);
        var rules = ActiveRules();
        if (rules == null) return "";
        var entry = FirstMatch(rules, results);

        var persona = Container?.ActiveCharacter;
        var isMatthis = persona?.CharacterName == Character.CharacterNames.Matthis;
        var args = new object[1 + 2 * results.Count + (isMatthis ? 1 : 0)];
        args[0] = GetCountryNameWithArticle(country);
        var reversedGap = false;
        for (var k = 0; k < results.Count; k++)
        {
            var value = results[k].value;
            // A negative pay gap (women earn more) is told by the entry's alternative text with the
            // gap's size; an entry without one keeps the signed figure.
            if (results[k].category == Category.PayGap && value.StartsWith(NegativeSign, StringComparison.Ordinal)
                && !string.IsNullOrEmpty(entry?.alternativeText))
            {
                value = value[NegativeSign.Length..];
                reversedGap = true;
            }
            args[2 * k + 1] = results[k].isUnknown ? value : WithPeriod(value, country.data, results[k].category);
            args[2 * k + 2] = results[k].average;
        }
        if (isMatthis)
        {
            var record = country.data;
            var grows = record.GetData(Category.PurchasingPowerStandard) > record.GetData(Category.AverageIncome);
            args[^1] = AppController.Instance.Loca.GetLoca(grows ? "increases" : "decreases");
        }

        var template = (reversedGap ? entry!.alternativeText : entry?.text) ?? GetStarResult(ResultScore.Medium, ResultScore.None)?.text ?? "";
        var composed = Compose(template, args, rules.character);
        return CapitaliseSentences(composed.Replace("\\n", "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// A country's figure in a result text with its period, "93.9 % (2023)": the period fits in
    /// the sentence where the EU figure beside it, already in brackets, would not take another.
    /// </summary>
    private static string WithPeriod(string figure, CountryInfoData record, Category category)
    {
        var period = record.Provenance(category).Period;
        return string.IsNullOrEmpty(period) ? figure : $"{figure} ({period})";
    }

    /// <summary>The country's name with article ("Germany_with_article") when the table has it, else its plain name.</summary>
    public string GetCountryNameWithArticle(Country country)
    {
        var loca = AppController.Instance.Loca;
        var name = country.countryName.ToString();
        return loca.TryGetLoca(name + "_with_article", out var withArticle) ? withArticle! : loca.GetLoca(name);
    }

    private static readonly Regex SentenceStart = new(@"[\.\?\!][\s\n]*([a-z])", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>Upper-cases a lower-case letter that follows a full stop, question mark or exclamation mark.</summary>
    public static string CapitaliseSentences(string text) =>
        SentenceStart.Replace(text, m =>
        {
            var letter = m.Groups[1];
            return string.Concat(m.Value.AsSpan(0, letter.Index - m.Index), char.ToUpperInvariant(letter.Value[0]).ToString());
        });

    /// <summary>
    /// Composite formatting that survives a faulty template: a placeholder without argument (a
    /// text written for another persona) or a stray brace is left as written, with a warning.
    /// </summary>
    private static string Compose(string template, object[] args, Character.CharacterNames persona)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            Log.Warning($"The result text of {persona} \"{template}\" does not fit its {args.Length} arguments; placeholders without one are left as written");
            return ComposeLeniently(template, args);
        }
    }

    private static readonly Regex Placeholder = new(@"\{(\d+)\}", RegexOptions.CultureInvariant);

    private static string ComposeLeniently(string template, object[] args) =>
        Placeholder.Replace(template, m =>
            int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < args.Length
                ? args[i]?.ToString() ?? ""
                : m.Value);

    private static ResultEntry? FirstMatch(ResultCharacter rules, List<ResultByCategory> results)
    {
        foreach (var entry in rules.results)
            if (entry != null && Matches(entry, results)) return entry;
        return null;
    }

    /// <summary>Every category result that has a condition in the entry (its first one) must agree with it.</summary>
    private static bool Matches(ResultEntry entry, List<ResultByCategory> results)
    {
        foreach (var result in results)
        {
            ResultCategory? condition = null;
            foreach (var c in entry.conditions)
            {
                if (c != null && c.category == result.category)
                {
                    condition = c;
                    break;
                }
            }
            if (condition == null) continue;
            if (condition.isAboveAverage != result.isAboveAverage || condition.isUnkown != result.isUnknown) return false;
        }
        return true;
    }

    private ResultCharacter? ActiveRules()
    {
        var persona = Container?.ActiveCharacter;
        if (persona == null) return null;
        foreach (var rules in characters)
            if (rules != null && rules.character == persona.CharacterName) return rules;
        return null;
    }

    private static DataContainer? Container => AppController.Instance.Data.OrNone();
}
