using BenchmarkDotNet.Running;

namespace Korrin.Bench;

/// <summary>
/// Micro benchmarks (BenchmarkDotNet classes anywhere in this project) and whole-program
/// scenarios (classes implementing <see cref="IScenario"/>), picked by name:
///   dotnet run -c Release --project bench/Korrin.Bench -- --filter '*Dispatch*'
///   dotnet run -c Release --project bench/Korrin.Bench -- scenario ServerTick
///   dotnet run -c Release --project bench/Korrin.Bench -- scenario list
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenario")
        {
            var scenarios = typeof(Program).Assembly.GetTypes()
                .Where(t => typeof(IScenario).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                .Select(t => (IScenario)Activator.CreateInstance(t)!)
                .ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);
            if (args.Length < 2 || args[1] == "list")
            {
                foreach (var s in scenarios.Values.OrderBy(s => s.Name)) Console.WriteLine($"{s.Name}: {s.Description}");
                return 0;
            }
            if (!scenarios.TryGetValue(args[1], out var scenario))
            {
                Console.Error.WriteLine($"no scenario '{args[1]}'; 'scenario list' shows them");
                return 2;
            }
            return scenario.Run(args.Skip(2).ToArray());
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>A benchmark that runs a whole piece of the game and prints its own figures.</summary>
public interface IScenario
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
