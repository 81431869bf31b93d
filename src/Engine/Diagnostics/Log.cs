using System.Text;

namespace Steelshift.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame, bool IsException = false);

/// <summary>
/// The engine's log. Lines are kept in memory (tests assert on exact texts), echoed to the
/// console and appended to a log file. Cheap enough to be called every frame.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogEntry> Captured = new();
    static StreamWriter? _file;
    static int _capacity = 20000;

    /// <summary>Echo lines to standard output (off in tests to keep their output short).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every line, after it was captured.</summary>
    public static event Action<LogEntry>? LineLogged;

    /// <summary>Number of exceptions logged since the last <see cref="Clear"/>.</summary>
    public static int ExceptionCount { get; private set; }

    public static int ErrorCount { get; private set; }

    /// <summary>Frame counter source; the runtime points this at its own clock.</summary>
    internal static Func<long>? FrameSource;

    public static void Info(string text) => Write(LogLevel.Info, text, false);
    public static void Warning(string text) => Write(LogLevel.Warning, text, false);
    public static void Error(string text) => Write(LogLevel.Error, text, false);

    /// <summary>Logs an exception with the context it was caught in (component type, object path).</summary>
    public static void Exception(Exception ex, string context)
    {
        var sb = new StringBuilder();
        sb.Append("Exception in ").Append(context).Append(": ").Append(ex.GetType().Name).Append(": ").Append(ex.Message);
        sb.Append('\n').Append(ex.StackTrace);
        Write(LogLevel.Error, sb.ToString(), true);
    }

    static void Write(LogLevel level, string text, bool isException)
    {
        var entry = new LogEntry(level, text, FrameSource?.Invoke() ?? 0, isException);
        lock (Gate)
        {
            if (Captured.Count >= _capacity) Captured.RemoveRange(0, _capacity / 2);
            Captured.Add(entry);
            if (isException) ExceptionCount++;
            if (level == LogLevel.Error) ErrorCount++;
            if (_file != null)
            {
                _file.Write(Prefix(level));
                _file.WriteLine(text);
            }
        }
        if (EchoToConsole)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.Write(Prefix(level));
            w.WriteLine(text);
        }
        LineLogged?.Invoke(entry);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    /// <summary>A snapshot of the captured lines, oldest first.</summary>
    public static List<LogEntry> Entries
    {
        get { lock (Gate) return new List<LogEntry>(Captured); }
    }

    /// <summary>The captured texts, oldest first.</summary>
    public static List<string> Lines
    {
        get { lock (Gate) return Captured.ConvertAll(e => e.Text); }
    }

    public static bool Contains(string exactLine)
    {
        lock (Gate)
        {
            foreach (var e in Captured) if (e.Text == exactLine) return true;
        }
        return false;
    }

    public static int Count(string exactLine)
    {
        int n = 0;
        lock (Gate)
        {
            foreach (var e in Captured) if (e.Text == exactLine) n++;
        }
        return n;
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Captured.Clear();
            ExceptionCount = 0;
            ErrorCount = 0;
        }
    }

    /// <summary>
    /// Appends every later line to a file (the user's log); the file is truncated. Throws an
    /// <see cref="IOException"/> when another copy of the game is writing that log, whose lines
    /// would otherwise be wiped and then mixed with ours.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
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
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
