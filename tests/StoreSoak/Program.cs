using Steelshift.Engine;

// Writes to the store as fast as it can so a test can kill it at any point of a save and check
// that the file on disk still holds the last write this program reported as committed.
//
// Usage: Steelshift.StoreSoak STORE_PATH [MAX_COMMITS]
// Every iteration n sets "counter" = n and "slot000".."slot199" = n + slot, saves, then prints
// "committed n". A reader can therefore check that all keys in the file come from one save.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Steelshift.StoreSoak STORE_PATH [MAX_COMMITS]");
    return 2;
}

const int Slots = 200;
long maxCommits = args.Length > 1 ? long.Parse(args[1]) : long.MaxValue;
var slotKeys = new string[Slots];
for (int i = 0; i < Slots; i++) slotKeys[i] = "slot" + i.ToString("000");

Log.EchoToConsole = false; // keep stdout to "committed" lines; problems go to stderr below
Log.LineLogged += e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine(e.Text); };

Store.Open(args[0]);
int n = Store.GetInt("counter");
var stdout = Console.Out;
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
