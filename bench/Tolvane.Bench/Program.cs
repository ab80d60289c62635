using BenchmarkDotNet.Running;

namespace Tolvane.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tolvane.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Tolvane.Bench -- level-run [level] [repeats] [difficulty modifier]
    // dotnet run -c Release --project bench/Tolvane.Bench -- boss-fight [levels, comma-separated] [repeats]
    // dotnet run -c Release --project bench/Tolvane.Bench -- dodge-drill [seconds]
    // dotnet run -c Release --project bench/Tolvane.Bench -- pool-probe
    // dotnet run -c Release --project bench/Tolvane.Bench -- store-writes [samples] [samples while locked]
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "level-run")
        {
            int level = args.Length > 1 ? int.Parse(args[1]) : 1;
            int repeats = args.Length > 2 ? int.Parse(args[2]) : 3;
            float difficulty = args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1f;
            Game.LevelRun.Run(level, repeats, difficulty);
            return;
        }
        if (args.Length > 0 && args[0] == "boss-fight")
        {
            int[] levels = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [10, 20, 30, 40, 50, 60, 70, 80, 90, 100];
            Game.BossFightRun.Run(levels, args.Length > 2 ? int.Parse(args[2]) : 3);
            return;
        }
        if (args.Length > 0 && args[0] == "dodge-drill")
        {
            Game.DodgeDrill.Run(args.Length > 1 ? int.Parse(args[1]) : 60, args.Length > 2 ? args[2] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "pool-probe")
        {
            Game.PoolProbe.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "store-writes")
        {
            Storage.StoreWrites.Run(args.Length > 1 ? int.Parse(args[1]) : 500, args.Length > 2 ? int.Parse(args[2]) : 20);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
