using System.Runtime.InteropServices;

namespace Steelshift.Engine;

/// <summary>
/// Flushes a directory entry to disk after a rename. Without it a power cut right after the
/// rename can bring back the old file (or no file) even though the new contents were synced.
/// Best effort: where the C library isn't reachable this silently does nothing.
/// </summary>
internal static unsafe class DirectorySync
{
    static readonly object Gate = new();
    static bool _resolved;
    static delegate* unmanaged<byte*, int, int> _open;
    static delegate* unmanaged<int, int> _fsync;
    static delegate* unmanaged<int, int> _close;

    /// <summary>Returns true when the directory was synced.</summary>
    public static bool TrySync(string directory)
    {
        if (!Resolve()) return false;
        try
        {
            int length = System.Text.Encoding.UTF8.GetByteCount(directory);
            Span<byte> path = length < 1024 ? stackalloc byte[length + 1] : new byte[length + 1];
            System.Text.Encoding.UTF8.GetBytes(directory, path);
            path[length] = 0;
            int fd;
            fixed (byte* p = path) fd = _open(p, 0); // O_RDONLY: enough to fsync a directory
            if (fd < 0) return false;
            int result = _fsync(fd);
            _close(fd);
            return result == 0;
        }
        catch
        {
            return false;
        }
    }

    static bool Resolve()
    {
        lock (Gate)
        {
            if (_resolved) return _open != null;
            _resolved = true;
            if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
            try
            {
                string[] names = OperatingSystem.IsMacOS()
                    ? ["/usr/lib/libSystem.dylib", "libc"]
                    : ["libc.so.6", "libc.so.7", "libc"];
                foreach (var name in names)
                {
                    if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                    if (NativeLibrary.TryGetExport(lib, "open", out var open)
                        && NativeLibrary.TryGetExport(lib, "fsync", out var fsync)
                        && NativeLibrary.TryGetExport(lib, "close", out var close))
                    {
                        _open = (delegate* unmanaged<byte*, int, int>)open;
                        _fsync = (delegate* unmanaged<int, int>)fsync;
                        _close = (delegate* unmanaged<int, int>)close;
                        return true;
                    }
                }
            }
            catch
            {
                // No usable C library: saves still work, they just skip the directory sync.
            }
            return false;
        }
    }
}
