namespace Steelshift.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- AREA` prints "name: value unit" lines for one area
/// (core, physics, render, anim-nav, level, world, weapons, population, abilities; drive: only the driven levels of
/// render), or for all of them with no argument.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Steelshift.Engine.Log.EchoToConsole = false;
        var areas = new Dictionary<string, Action>
        {
            ["core"] = CoreBench.Run,
            ["physics"] = PhysicsBench.Run,
            ["render"] = RenderBench.Run,
            ["drive"] = DriveBench.Run,
            ["anim-nav"] = AnimNavBench.Run,
            ["level"] = LevelBench.Run,
            ["world"] = WorldBench.Run,
            ["weapons"] = WeaponsBench.Run,
            ["population"] = PopulationBench.Run,
            ["abilities"] = AbilitiesBench.Run,
        };
        var wanted = args.Length == 0 ? areas.Keys.ToList() : args.ToList();
        foreach (var a in wanted)
        {
            if (!areas.TryGetValue(a, out var run))
            {
                Console.Error.WriteLine("unknown area " + a + "; known: " + string.Join(", ", areas.Keys));
                return 2;
            }
            Console.WriteLine("# " + a);
            run();
        }
        return 0;
    }
}
