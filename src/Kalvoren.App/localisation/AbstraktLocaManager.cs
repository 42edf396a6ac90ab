namespace QRN;

/// <summary>
/// Keeps one table per language (by display name: "English", "Deutsch", "Français", "Español"),
/// the active language's name and a listener list raised on every change. Tables are created on
/// first use by the concrete manager's <see cref="AddLoca"/>, as copies of its template.
/// </summary>
public abstract class AbstraktLocaManager<T> where T : class, new()
{
    protected string activeLoca = "English";

    /// <summary>One table per language name, in the order they were created.</summary>
    protected readonly OrderedDictionary<string, T> Locas = new(StringComparer.Ordinal);

    // Labels start and stop listening whenever their node is shown or hidden (tooltips on hover):
    // a list keeps that free of allocation, where a multicast delegate would copy its whole
    // invocation list on every change.
    private readonly List<Action> listeners = new();

    /// <summary>Raised on every change of the active language, also when the name stays the same;
    /// listeners are called in the order they were added, as they stood when the change began.</summary>
    public event Action? LocaChanged
    {
        add
        {
            if (value != null) listeners.Add(value);
        }
        remove
        {
            if (value == null) return;
            var i = listeners.LastIndexOf(value);
            if (i >= 0) listeners.RemoveAt(i);
        }
    }

    public string ActiveLoca
    {
        get => activeLoca;
        set
        {
            activeLoca = value;
            OnLocaChanged();
        }
    }

    /// <summary>The table of the active language, created if missing.</summary>
    public T Active => GetLocaViaCode(activeLoca);

    /// <summary>Creates the table for language <paramref name="key"/> (a copy of the manager's template).</summary>
    public abstract void AddLoca(string key);

    /// <summary>Raises <see cref="LocaChanged"/>.</summary>
    public virtual void OnLocaChanged()
    {
        if (listeners.Count == 0) return;
        foreach (var listener in listeners.ToArray()) listener();
    }

    public void SetActive(string Code)
    {
        activeLoca = Code;
        OnLocaChanged();
    }

    /// <summary>
    /// The table of language <paramref name="landCode"/>, created if missing. When no table can be
    /// created (the template is not set; the error is logged) the result is an empty table that is
    /// not kept, so look-ups show their "not found" texts instead of failing.
    /// </summary>
    public T GetLocaViaCode(string landCode)
    {
        ArgumentNullException.ThrowIfNull(landCode);
        if (Locas.TryGetValue(landCode, out var table)) return table;
        AddLoca(landCode);
        return Locas.TryGetValue(landCode, out table) ? table : new T();
    }

    /// <summary>The names of the languages that have a table: the shipped ones in their fixed order, then others as created.</summary>
    public List<string> GetLocaStrings()
    {
        // The shipped languages in their fixed order, then any other as made: the table of the
        // language a run starts in is made first, and must not move it to the top of the list.
        var names = new List<string>(Locas.Count);
        foreach (var known in LocaLoader.LanguageNames)
            if (Locas.ContainsKey(known)) names.Add(known);
        foreach (var key in Locas.Keys)
            if (!names.Contains(key)) names.Add(key);
        return names;
    }
}
