using Ostrevan.Bench;

// One benchmark per argument: dotnet run -c Release --project bench/Ostrevan.Bench -- nav
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["nav"] = NavigationBench.Run,
};
if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Ostrevan.Bench <{string.Join("|", benches.Keys)}> [options]");
    return 2;
}
return run(args[1..]);
