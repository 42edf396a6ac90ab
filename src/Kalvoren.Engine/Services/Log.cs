namespace Kalvoren.Engine;

/// <summary>How much an entry matters. Debug entries are developer diagnostics: in the log file always, on the console only when asked for.</summary>
public enum LogLevel { Debug = -1, Note = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log: debug lines, notes, warnings and errors. Written to the console (from the
/// configured level up, notes by default), to a log file when one is opened (every level), and
/// to every capture sink (tests).
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();
    private static LogFile? file;

    static Log() => StaticState.Register(Reset);

    /// <summary>Lowest level that reaches the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Note;

    /// <summary>Whether entries go to the console at all (tests turn it off).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>A developer diagnostic (renderer figures and the like), below the console's default level.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Note(string message) => Write(LogLevel.Note, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        var shown = Escape(message);
        Action<LogEntry>[] current;
        string? lost = null;
        lock (gate)
        {
            current = sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : sinks.ToArray();
            if (file != null && file.TryAppend($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Prefix(level)}{shown}\n") is { } reason)
            {
                // A full disk or a lost device: the experience goes on, logging to the console only.
                lost = $"The log file {file.Path} could not be written ({reason}); logging to the console only from now on";
                file.Dispose();
                file = null;
            }
        }
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            try
            {
                var writer = level <= LogLevel.Note ? Console.Out : Console.Error;
                writer.WriteLine(Prefix(level) + shown);
            }
            catch (IOException)
            {
                // A console that is gone takes nothing down with it.
            }
        }
        foreach (var sink in current) sink(entry);
        if (lost != null) Write(LogLevel.Warning, lost);
    }

    /// <summary>The log file in use, if any.</summary>
    public static string? FilePath
    {
        get { lock (gate) return file?.Path; }
    }

    /// <summary>Opens the log file for appending; called by the host once the data folder is known.
    /// Throws <see cref="IOException"/> when it cannot be opened.</summary>
    public static void OpenFile(string path)
    {
        if (TryOpenFile(path) is { } reason) throw new IOException(reason);
    }

    /// <summary>Opens the log file for appending; null once it is open, else why not.</summary>
    public static string? TryOpenFile(string path)
    {
        LogFile opened;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            opened = LogFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        lock (gate)
        {
            file?.Dispose();
            file = opened;
        }
        return null;
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Adds a sink that sees every entry; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Add(sink);
        return new SinkHandle(sink);
    }

    /// <summary>Starts capturing every entry into a list (tests read it).</summary>
    public static LogCapture Capture() => new();

    /// <summary>
    /// The message as the terminal and the file get it: control characters other than line breaks
    /// and tabs as "\xHH". Texts from the data file or a server reach the log, and an escape sequence
    /// in them would otherwise drive the terminal (colours, titles, a cleared screen).
    /// </summary>
    public static string Escape(string message)
    {
        var first = 0;
        while (first < message.Length && !Escaped(message[first])) first++;
        if (first == message.Length) return message;
        var text = new System.Text.StringBuilder(message.Length + 8).Append(message, 0, first);
        for (var i = first; i < message.Length; i++)
        {
            var c = message[i];
            if (Escaped(c)) text.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.ToString();
    }

    private static bool Escaped(char c) => char.IsControl(c) && c != '\n' && c != '\t';

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    private static void Reset()
    {
        lock (gate) sinks.Clear();
        CloseFile();
    }

    private sealed class SinkHandle(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) sinks.Remove(sink);
        }
    }
}

/// <summary>Collects log entries while alive; used by tests and scripted runs.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly IDisposable handle;

    internal LogCapture() => handle = Log.AddSink(e => { lock (entries) entries.Add(e); });

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public IEnumerable<string> Notes => Entries.Where(e => e.Level == LogLevel.Note).Select(e => e.Message);
    public IEnumerable<string> DebugLines => Entries.Where(e => e.Level == LogLevel.Debug).Select(e => e.Message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (entries) entries.Clear(); }
    public void Dispose() => handle.Dispose();
}
