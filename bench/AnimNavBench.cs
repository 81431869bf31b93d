namespace Steelshift.Bench;

public static class AnimNavBench
{
    public static void Run() => Console.WriteLine("(not measured yet)");
}
