using System.Text;

namespace Steelshift.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame, bool IsException = false);

/// <summary>
/// The lines one run logged, kept in memory so tests can assert on exact texts, with the counts
/// of exceptions and errors. Every runtime has one (a host hands its own to each runtime it runs);
/// lines logged outside any run go to <see cref="Log.Outside"/>.
/// </summary>
public sealed class LogBook
{
    readonly object _gate = new();
    readonly List<LogEntry> _captured = new();
    const int Capacity = 20000;

    /// <summary>Echo this book's lines to standard output; new books take <see cref="Log.EchoToConsole"/>.</summary>
    public bool EchoToConsole { get; set; } = Log.EchoToConsole;

    /// <summary>Number of exceptions logged since the last <see cref="Clear"/>.</summary>
    public int ExceptionCount { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>Frame numbers of the lines come from this clock (the runtime that writes here).</summary>
    internal Clock? clock;

    internal void Write(LogLevel level, string text, bool isException)
    {
        var entry = new LogEntry(level, text, clock?.frameCount ?? 0, isException);
        lock (_gate)
        {
            if (_captured.Count >= Capacity) _captured.RemoveRange(0, Capacity / 2);
            _captured.Add(entry);
            if (isException) ExceptionCount++;
            if (level == LogLevel.Error) ErrorCount++;
        }
        Log.Deliver(entry, EchoToConsole);
    }

    /// <summary>A snapshot of the captured lines, oldest first.</summary>
    public List<LogEntry> Entries
    {
        get { lock (_gate) return new List<LogEntry>(_captured); }
    }

    /// <summary>The captured texts, oldest first.</summary>
    public List<string> Lines
    {
        get { lock (_gate) return _captured.ConvertAll(e => e.Text); }
    }

    public bool Contains(string exactLine)
    {
        lock (_gate)
        {
            foreach (var e in _captured) if (e.Text == exactLine) return true;
        }
        return false;
    }

    public int Count(string exactLine)
    {
        int n = 0;
        lock (_gate)
        {
            foreach (var e in _captured) if (e.Text == exactLine) n++;
        }
        return n;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _captured.Clear();
            ExceptionCount = 0;
            ErrorCount = 0;
        }
    }
}

/// <summary>
/// The engine's log. Lines go to the current run's <see cref="LogBook"/> (tests assert on exact
/// texts), are echoed to the console and appended to the user's log file. Cheap enough to be
/// called every frame.
/// </summary>
public static class Log
{
    static readonly object FileGate = new();
    static StreamWriter? _file;

    static bool _echo = true;

    /// <summary>
    /// Echo lines to standard output: the process's setting, which the book outside any run
    /// follows and every new run's book starts with.
    /// </summary>
    public static bool EchoToConsole
    {
        get => _echo;
        set { _echo = value; Outside.EchoToConsole = value; }
    }

    /// <summary>Raised for every line of every run, after it was captured.</summary>
    public static event Action<LogEntry>? LineLogged;

    /// <summary>The book of lines logged outside any run (start-up, tools).</summary>
    public static LogBook Outside { get; } = new();

    /// <summary>The book lines go to now: the current run's, else <see cref="Outside"/>.</summary>
    public static LogBook Current => Runtime.Current?.LogBook ?? Outside;

    /// <summary>Number of exceptions the current run logged since its book was last cleared.</summary>
    public static int ExceptionCount => Current.ExceptionCount;

    public static int ErrorCount => Current.ErrorCount;

    public static void Info(string text) => Current.Write(LogLevel.Info, text, false);
    public static void Warning(string text) => Current.Write(LogLevel.Warning, text, false);
    public static void Error(string text) => Current.Write(LogLevel.Error, text, false);

    /// <summary>Logs an exception with the context it was caught in (component type, object path).</summary>
    public static void Exception(Exception ex, string context)
    {
        var sb = new StringBuilder();
        sb.Append("Exception in ").Append(context).Append(": ").Append(ex.GetType().Name).Append(": ").Append(ex.Message);
        sb.Append('\n').Append(ex.StackTrace);
        Current.Write(LogLevel.Error, sb.ToString(), true);
    }

    // The sinks every book shares: the user's file, the console and the listeners.
    internal static void Deliver(in LogEntry entry, bool echo)
    {
        if (_file != null)
        {
            lock (FileGate)
            {
                if (_file != null)
                {
                    _file.Write(Prefix(entry.Level));
                    _file.WriteLine(entry.Text);
                }
            }
        }
        if (echo)
        {
            var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            w.Write(Prefix(entry.Level));
            w.WriteLine(entry.Text);
        }
        LineLogged?.Invoke(entry);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    /// <summary>A snapshot of the current run's captured lines, oldest first.</summary>
    public static List<LogEntry> Entries => Current.Entries;

    /// <summary>The current run's captured texts, oldest first.</summary>
    public static List<string> Lines => Current.Lines;

    public static bool Contains(string exactLine) => Current.Contains(exactLine);

    public static int Count(string exactLine) => Current.Count(exactLine);

    /// <summary>Empties the current run's book.</summary>
    public static void Clear() => Current.Clear();

    /// <summary>
    /// Appends every later line to a file (the user's log); the file is truncated. Throws an
    /// <see cref="IOException"/> when another copy of the game is writing that log, whose lines
    /// would otherwise be wiped and then mixed with ours.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (FileGate)
        {
            _file?.Dispose();
            _file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // A writer holds the log shared for reading; asking for it alone for a moment finds
            // such a writer without emptying its file.
            try
            {
                using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None)) { }
            }
            catch (IOException ex) when (ex.HResult is SharingViolation or WouldBlock)
            {
                throw new IOException("the log file '" + path + "' is in use by another copy of the game", ex);
            }
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    // How a file held by another process shows: Windows' sharing violation, or the errno of a lock that would block.
    const int SharingViolation = unchecked((int)0x80070020);
    const int WouldBlock = 11;

    public static void CloseFile()
    {
        lock (FileGate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
