/// <summary>
/// One language's text table: key/value pairs looked up without regard to case. Each language's
/// table is a copy of the app controller's template, filled from the data file at start.
/// </summary>
public class Loca
{
    /// <summary>One text of a table. A value may hold the two characters backslash and n for a line break.</summary>
    [Serializable]
    public class LocaKeyValuePair
    {
        public string Key = "";
        public string Value = "";

        public LocaKeyValuePair() { }

        public LocaKeyValuePair(string key, string value)
        {
            Key = key;
            Value = value;
        }
    }

    private const string NotFoundPrefix = "KNF: ";

    // Keys are identifiers of the data file; compare them the same way on every device, so that a
    // Turkish or Azeri current culture cannot make "I" and "i" differ, and the same way when
    // storing and when looking up. A linguistic comparison would skip control and zero-width
    // characters, so a damaged key ("wel\u0008come") would shadow the real one.
    private const StringComparison KeyComparison = StringComparison.OrdinalIgnoreCase;

    private readonly List<LocaKeyValuePair> Entries = new();

    /// <summary>The table's entries, in order; look-ups take the first match.</summary>
    public List<LocaKeyValuePair> PublicEntries => Entries;

    /// <summary>
    /// The text stored under <paramref name="key"/> (case ignored), with every backslash-n pair
    /// turned into a line break. False, and null, when the key is missing or its text is empty.
    /// </summary>
    public bool TryGetLoca(string key, out string? value)
    {
        foreach (var entry in Entries)
        {
            if (entry == null || !KeyEquals(entry.Key, key)) continue;
            if (string.IsNullOrEmpty(entry.Value)) break;
            value = entry.Value.Replace("\\n", "\n", StringComparison.Ordinal);
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>The text for <paramref name="key"/>, or "KNF: " and the key when there is none.</summary>
    public string GetLoca(string key) => TryGetLoca(key, out var value) ? value! : NotFoundPrefix + key;

    /// <summary>
    /// Sets the text of the first entry whose key matches (case ignored; the stored key keeps its
    /// spelling), or appends a new entry with the key as given.
    /// </summary>
    public void UpdateLoca(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (var entry in Entries)
        {
            if (entry == null || !KeyEquals(entry.Key, key)) continue;
            entry.Value = value;
            return;
        }
        Entries.Add(new LocaKeyValuePair(key, value));
    }

    /// <summary>An independent copy: changing the copy's entries leaves this table alone.</summary>
    public Loca Copy()
    {
        var copy = new Loca();
        foreach (var entry in Entries)
            if (entry != null) copy.Entries.Add(new LocaKeyValuePair(entry.Key, entry.Value));
        return copy;
    }

    private static bool KeyEquals(string? stored, string? key) =>
        stored != null && key != null && string.Equals(stored, key, KeyComparison);
}
