using System.Diagnostics;
using System.Globalization;

namespace Steelshift.Engine;

/// <summary>
/// The ".lock" file that says which process owns a save: its process id, that process's start
/// time and the machine's name, one per line. A lock whose process is no longer running (the
/// game was killed, the machine restarted and the id was reused) is stale and is taken over.
/// </summary>
/// <remarks>
/// The lock is created by renaming a finished file into place without overwriting, so nobody
/// ever reads a half-written lock and two takers cannot both succeed. A store in this process
/// counts as an owner too, so two stores of one process on one file behave as two copies would.
/// </remarks>
internal sealed class StoreLock
{
    internal enum Outcome { Taken, InUse, Unavailable }

    internal readonly record struct Result(Outcome Outcome, int? OwnerProcessId = null, string? Error = null);

    static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);
    static string? _me;

    readonly string _path;
    readonly string _content;

    StoreLock(string path, string content)
    {
        _path = path;
        _content = content;
    }

    /// <summary>This process, as written into its locks.</summary>
    static string Me => _me ??= string.Join('\n',
        Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
        StartTicks(Process.GetCurrentProcess()).ToString(CultureInfo.InvariantCulture),
        Environment.MachineName) + "\n";

    public static Result TryTake(string path, out StoreLock? taken)
    {
        taken = null;
        string candidate = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".new";
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            for (int attempt = 0; attempt < 8; attempt++)
            {
                File.WriteAllText(candidate, Me);
                try
                {
                    lock (HeldHere)
                    {
                        File.Move(candidate, path, overwrite: false);
                        HeldHere.Add(path);
                    }
                    taken = new StoreLock(path, Me);
                    return new Result(Outcome.Taken);
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Someone holds it, or held it: find out who.
                }

                string? theirs = TryRead(path);
                if (theirs == null)
                {
                    if (File.Exists(path)) return new Result(Outcome.Unavailable, Error: "the lock file cannot be read");
                    continue; // released in the meantime: try again
                }
                var owner = Owner.Parse(theirs);
                if (owner.IsAlive(path)) return new Result(Outcome.InUse, owner.ProcessId);
                // Stale. Remove it only if it is still the lock we judged, not one just taken over by another copy.
                if (TryRead(path) == theirs) TryDelete(path);
            }
            return new Result(Outcome.InUse);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new Result(Outcome.Unavailable, Error: ex.Message);
        }
        finally
        {
            TryDelete(candidate);
        }
    }

    /// <summary>Removes the lock if it is still ours.</summary>
    public void Release()
    {
        lock (HeldHere)
        {
            HeldHere.Remove(_path);
            if (TryRead(_path) == _content) TryDelete(_path);
        }
    }

    static string? TryRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static long StartTicks(Process p)
    {
        try { return p.StartTime.ToUniversalTime().Ticks; }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    readonly record struct Owner(int? ProcessId, long StartTicks, string? Machine)
    {
        public static Owner Parse(string text)
        {
            var lines = text.Split('\n', StringSplitOptions.TrimEntries);
            int? pid = lines.Length > 0 && int.TryParse(lines[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p > 0 ? p : null;
            long start = lines.Length > 1 && long.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) ? t : 0;
            string? machine = lines.Length > 2 && lines[2].Length > 0 ? lines[2] : null;
            return new Owner(pid, start, machine);
        }

        public bool IsAlive(string path)
        {
            // A lock nobody could have written (garbage, empty) is left over from something else.
            if (ProcessId is not int pid) return false;
            // Another machine's process (a shared home folder) cannot be checked from here.
            if (Machine != null && !string.Equals(Machine, Environment.MachineName, StringComparison.Ordinal)) return true;
            if (pid == Environment.ProcessId)
            {
                lock (HeldHere) return HeldHere.Contains(path);
            }
            try
            {
                using var p = Process.GetProcessById(pid);
                if (p.HasExited) return false;
                if (StartTicks == 0) return true;
                long started = StoreLock.StartTicks(p);
                // The same id on a process started at another time is a reused id, not the owner.
                return started == 0 || Math.Abs(started - StartTicks) < TimeSpan.TicksPerSecond * 2;
            }
            catch (ArgumentException) { return false; } // no such process
            catch (InvalidOperationException) { return false; }
            catch (Exception) { return true; } // cannot tell: better to stay off the save
        }
    }
}
