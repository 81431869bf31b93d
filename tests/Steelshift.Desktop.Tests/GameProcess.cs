using System.Diagnostics;
using System.Text;

namespace Steelshift.Desktop.Tests;

/// <summary>
/// The steelshift executable run in its own process, as a player or a script would run it: its
/// exit code and what it printed. Each run gets a home of its own, so nothing reaches the real
/// saves, log or pictures of whoever runs the tests.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    readonly Process _process;
    readonly StringBuilder _stdout = new(), _stderr = new();
    readonly object _gate = new();
    readonly List<(string Text, TaskCompletionSource<string> Done)> _waits = new();

    /// <summary>The folder this run sees as its home and working folder (removed on dispose).</summary>
    public string Home { get; }

    public static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "build.json"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content folder not found"), "content");
    }

    readonly bool _ownsHome;

    GameProcess(string home, bool ownsHome, IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        Home = home;
        _ownsHome = ownsHome;
        var exe = Path.Combine(AppContext.BaseDirectory, "steelshift.dll");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CONFIG_HOME");
        psi.Environment.Remove("XDG_PICTURES_DIR");
        psi.Environment.Remove("STEELSHIFT_STORE");
        psi.Environment["STEELSHIFT_CONTENT"] = ContentRoot();
        // The dotnet host wants a home of its own for its first-run files; keep it out of the test's home.
        psi.Environment["DOTNET_CLI_HOME"] = Path.Combine(Path.GetTempPath(), "steelshift-tests-dotnet-home");
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Received(_stdout, e.Data);
        _process.ErrorDataReceived += (_, e) => Received(_stderr, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Starts the game; "{home}" in an argument or variable stands for the run's home folder. A
    /// home made here is removed with the process; a home passed in is the caller's.
    /// </summary>
    public static GameProcess Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? home = null)
    {
        bool owns = home == null;
        home ??= NewHome();
        string Fill(string s) => s.Replace("{home}", home);
        var filledEnv = env?.ToDictionary(kv => kv.Key, kv => kv.Value == null ? null : Fill(kv.Value));
        return new GameProcess(home, owns, args.Select(Fill).ToArray(), filledEnv);
    }

    public static string NewHome()
    {
        var home = Path.Combine(Path.GetTempPath(), "steelshift-tests", "home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        return home;
    }

    /// <summary>Runs to the end; returns the exit code and what it printed.</summary>
    public static (int Exit, string Stdout, string Stderr, string Home) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? home = null)
    {
        using var p = Start(args, env, home);
        int exit = p.WaitForExit();
        return (exit, p.Stdout, p.Stderr, p.Home);
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit((int)Patience.TotalMilliseconds))
        {
            Kill();
            throw new TimeoutException("the game did not finish:\n" + Stdout + Stderr);
        }
        _process.WaitForExit(); // flushes the output readers
        return _process.ExitCode;
    }

    /// <summary>Waits until a line containing <paramref name="text"/> is printed (either stream); returns it.</summary>
    public string WaitForLine(string text)
    {
        Task<string> task;
        lock (_gate)
        {
            foreach (var line in (_stdout.ToString() + _stderr).Split('\n'))
                if (line.Contains(text, StringComparison.Ordinal)) return line;
            var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waits.Add((text, tcs));
            task = tcs.Task;
        }
        try
        {
            if (task.Wait(Patience)) return task.Result;
        }
        catch (AggregateException) { }
        throw new TimeoutException($"the game never printed \"{text}\":\n{Stdout}{Stderr}");
    }

    void Received(StringBuilder into, string? line)
    {
        lock (_gate)
        {
            if (line == null)
            {
                // The game has ended: nothing it has not printed yet will come.
                if (ReferenceEquals(into, _stdout))
                    foreach (var (_, done) in _waits) done.TrySetException(new TimeoutException("the game ended first"));
                _waits.Clear();
                return;
            }
            into.AppendLine(line);
            for (int i = _waits.Count - 1; i >= 0; i--)
                if (line.Contains(_waits[i].Text, StringComparison.Ordinal))
                {
                    _waits[i].Done.TrySetResult(line);
                    _waits.RemoveAt(i);
                }
        }
    }

    public string Stdout { get { lock (_gate) return _stdout.ToString(); } }
    public string Stderr { get { lock (_gate) return _stderr.ToString(); } }

    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        if (!_ownsHome) return;
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
