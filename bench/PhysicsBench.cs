namespace Steelshift.Bench;

public static class PhysicsBench
{
    public static void Run() => Console.WriteLine("(not measured yet)");
}
