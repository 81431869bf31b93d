namespace Steelshift.Bench;

public static class RenderBench
{
    public static void Run() => Console.WriteLine("(not measured yet)");
}
