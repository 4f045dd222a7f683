using System.Reflection;
using BenchmarkDotNet.Running;

using Hall.Bench.App;

namespace Hall.Bench;

/// <summary>
/// Benchmarks: BenchmarkDotNet classes (run with their usual filters), and end-to-end harnesses
/// that measure the hall against a reference program in the same run and print the ratio.
/// Usage: Hall.Bench harness NAME [args] | Hall.Bench harness list | Hall.Bench [BenchmarkDotNet args]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Checked first, so the bare program touches nothing but the window library.
        if (args.Length == 1 && args[0] == BareWindow.Argument)
        {
            return BareWindow.Run();
        }

        if (args.Length > 0 && args[0] == "harness")
        {
            var harnesses = typeof(Program).Assembly.GetTypes()
                .Where(t => typeof(IHarness).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                .Select(t => (IHarness)Activator.CreateInstance(t)!)
                .ToDictionary(h => h.Name, StringComparer.OrdinalIgnoreCase);
            if (args.Length < 2 || args[1] == "list" || !harnesses.TryGetValue(args[1], out var harness))
            {
                foreach (var name in harnesses.Keys.Order(StringComparer.Ordinal))
                {
                    Console.WriteLine(name + ": " + harnesses[name].Compares);
                }

                return args.Length < 2 || args[1] == "list" ? 0 : 2;
            }

            return harness.Run(args[2..]);
        }

        BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
        return 0;
    }
}

/// <summary>An end-to-end measurement that prints its ratio against a reference run.</summary>
public interface IHarness
{
    string Name { get; }

    /// <summary>One line: what is measured against what.</summary>
    string Compares { get; }

    int Run(string[] args);
}
