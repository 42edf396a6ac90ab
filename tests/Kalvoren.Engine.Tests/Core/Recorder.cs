namespace Kalvoren.Engine.Tests.Core;

/// <summary>Logs its hook calls into a shared journal as "name:Hook".</summary>
public class Recorder : Component
{
    // Hooks of a component added at runtime run inside AddComponent, before the caller can set
    // fields, so tests name the journal and label up front.
    [ThreadStatic] private static List<string>? nextJournal;
    [ThreadStatic] private static string? nextLabel;

    public static List<string>? NextJournal { get => nextJournal; set => nextJournal = value; }
    public static string? NextLabel { get => nextLabel; set => nextLabel = value; }

    public List<string> Journal = NextJournal ?? new();
    public string Label = NextLabel ?? "r";
    public Action<Recorder>? OnAwake, OnStart, OnUpdate, OnEnabled, OnDisabled, OnDestroyed;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); OnEnabled?.Invoke(this); }
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() { Note("OnDisable"); OnDisabled?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>A component with no tick hooks.</summary>
public class Passive : Component
{
    public int Value;
}
