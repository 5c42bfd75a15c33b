using Ostrevan.Bench;

// dotnet run -c Release --project bench/Ostrevan.Bench -- [frame|all]
var which = args.Length > 0 ? args[0] : "all";
switch (which)
{
    case "frame": FrameBench.Run(); break;
    case "all": FrameBench.Run(); break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}'; one of: frame, all");
        return 2;
}
return 0;
