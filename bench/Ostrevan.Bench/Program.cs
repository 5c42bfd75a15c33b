/*
 * Picks a bench suite by the first command-line argument and passes it the remaining ones. The
 * process exits with 1 when no name is given, 2 when the name is unknown, and otherwise with
 * exitCode, which stays 0 unless the soak suite sets it.
 */
using Ostrevan.Bench;

// Each figure set is one command: dotnet run -c Release --project bench/Ostrevan.Bench -- <name>
int exitCode = 0;
var suites = new Dictionary<string, (string about, Action<string[]> run)>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = ("the headless frame over many objects and components", _ => FrameBench.Run()),
    ["physics"] = ("rays, character steps, resting bodies, a walked level", PhysicsBench.Run),
    ["nav"] = ("navigation build and path queries", a => NavigationBench.Run(a)),
    ["enemies"] = ("1, 4, 16 and 64 Wardens patrolling and chasing in the game scene; path queries on its mesh", EnemiesBench.Run),
    ["startup"] = ("start → first frame and → usable main menu, beside a bare Raylib window started the same way [runs N]", StartupBench.Run),
    ["soak"] = ("N whole runs from the menu with a wandering player: memory, objects, subscriptions, log, enemy stalls [runs N] [seed S] [life S]", a => exitCode = SoakBench.Run(a)),
};

if (args.Length == 0 || !suites.TryGetValue(args[0], out var suite))
{
    Console.Error.WriteLine("usage: Ostrevan.Bench <suite> [options]");
    foreach (var (name, (about, _)) in suites) Console.Error.WriteLine($"  {name,-10} {about}");
    return args.Length == 0 ? 1 : 2;
}
// With only a suite name this passes an empty array, which the physics suite takes as a request
// for its default parts.
suite.run(args[1..]);
return exitCode;
