/*
 * Finds the benches by reflection over this assembly and runs the one the first argument names, so
 * a new bench needs only the attribute on a static method.
 */
using System.Reflection;

namespace Countersteer.Bench;

/// <summary>Marks a static <c>void Run(string[] args)</c> as the bench named on the command line.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(string name, string summary) : Attribute
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Names ignore case, and two benches sharing a name make ToDictionary throw before any
        // bench runs.
        var benches = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Select(m => (Method: m, Info: m.GetCustomAttribute<BenchAttribute>()))
            .Where(b => b.Info != null)
            .ToDictionary(b => b.Info!.Name, StringComparer.OrdinalIgnoreCase);
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("usage: Countersteer.Bench NAME [ARGS]");
            foreach (var (name, b) in benches.OrderBy(p => p.Key))
                Console.Error.WriteLine($"  {name,-10} {b.Info!.Summary}");
            return 2;
        }
        // The outer brackets build Invoke's parameter array, whose one element is the arguments
        // after the name.
        bench.Method.Invoke(null, [args[1..]]);
        return 0;
    }
}
