using Steelshift.Engine;

// Writes to the store as fast as it can so a test can kill it at any point of a save and check
// that the file on disk still holds the last write this program reported as committed.
//
// Usage: Steelshift.StoreSoak STORE_PATH [MAX_COMMITS]
//   Every iteration n sets "counter" = n and "slot000".."slot199" = n + slot, saves, then prints
//   "committed n". A reader can therefore check that all keys in the file come from one save.
//
// Usage: Steelshift.StoreSoak --frames STORE_PATH [MAX_FRAMES]
//   The game's own way of saving: a host runs its frame loop, a component writes ints, floats and
//   strings every frame, and the end of the frame saves them. After frame n's save has gone
//   through, "committed n" is printed. Every frame n writes "counter" = n and, for each slot i,
//   "slot<i>" = n + i, "float<i>" = n + i / 8 and "text<i>" = SoakWriter.Text(n, i).

if (args.Length < 1 || args[0] == "--frames" && args.Length < 2)
{
    Console.Error.WriteLine("usage: Steelshift.StoreSoak [--frames] STORE_PATH [MAX_COMMITS]");
    return 2;
}

bool frames = args[0] == "--frames";
string path = frames ? args[1] : args[0];
int countAt = frames ? 2 : 1;
long maxCommits = args.Length > countAt ? long.Parse(args[countAt]) : long.MaxValue;

Log.EchoToConsole = false; // keep stdout to "committed" lines; problems go to stderr below
Log.LineLogged += e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine(e.Text); };
var stdout = Console.Out;

if (frames)
{
    using var host = new GameHost(new HostOptions { StorePath = path });
    var writer = new GameObject("Soak").AddComponent<SoakWriter>();
    writer.next = Store.GetInt("counter") + 1;
    for (long done = 0; done < maxCommits;)
    {
        host.Frame(1f / 60f);
        // The frame's own end saved what it wrote; a failed save stays dirty and is retried next frame.
        if (Store.Current.IsDirty) continue;
        stdout.WriteLine("committed " + writer.written);
        stdout.Flush();
        done++;
    }
    return 0;
}

const int Slots = 200;
var slotKeys = new string[Slots];
for (int i = 0; i < Slots; i++) slotKeys[i] = "slot" + i.ToString("000");

Store.Open(path);
int n = Store.GetInt("counter");
for (long done = 0; done < maxCommits; done++)
{
    n++;
    Store.SetInt("counter", n);
    for (int i = 0; i < Slots; i++) Store.SetInt(slotKeys[i], n + i);
    // Only a save that went through counts as committed; a failed one is retried next round.
    while (!Store.Current.FlushIfDirty()) Thread.Sleep(10);
    stdout.WriteLine("committed " + n);
    stdout.Flush();
}
return 0;

/// <summary>Writes one frame's worth of ints, floats and strings each update, as game code does.</summary>
public sealed class SoakWriter : Behaviour
{
    public const int Slots = 40; // must match tests/Steelshift.Engine.Tests/Storage/StoreKillTests.cs

    static readonly string[] IntKeys = Keys("slot"), FloatKeys = Keys("float"), TextKeys = Keys("text");

    public int next = 1;
    public int written;

    static string[] Keys(string prefix)
    {
        var keys = new string[Slots];
        for (int i = 0; i < Slots; i++) keys[i] = prefix + i.ToString("00");
        return keys;
    }

    /// <summary>The text slot i holds after frame n (non-ASCII on purpose: the file is UTF-8).</summary>
    public static string Text(int n, int i) => "frame " + n + " · slot " + i + " ✓";

    protected override void OnUpdate()
    {
        int n = next++;
        Store.SetInt("counter", n);
        for (int i = 0; i < Slots; i++)
        {
            Store.SetInt(IntKeys[i], n + i);
            Store.SetFloat(FloatKeys[i], n + i / 8f);
            Store.SetString(TextKeys[i], Text(n, i));
        }
        written = n;
    }
}
