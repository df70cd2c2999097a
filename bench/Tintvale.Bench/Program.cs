using System.Reflection;

namespace Tintvale.Bench;

/// <summary>
/// A benchmark suite, run by name: `dotnet run -c Release --project bench/Tintvale.Bench -- NAME`.
/// Register one in its own file with one line: <c>[assembly: Tintvale.Bench.BenchSuite("name", typeof(MySuite))]</c>.
/// </summary>
public interface IBenchSuite
{
    /// <summary>Runs the suite and prints its figures; returns the process exit code.</summary>
    int Run(string[] args);
}

[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class BenchSuiteAttribute : Attribute
{
    public BenchSuiteAttribute(string name, Type suite, string description = "")
    {
        Name = name;
        Suite = suite;
        Description = description;
    }

    public string Name { get; }
    public Type Suite { get; }
    public string Description { get; }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var suites = typeof(Program).Assembly.GetCustomAttributes<BenchSuiteAttribute>()
            .OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        var chosen = args.Length > 0 ? suites.FirstOrDefault(s => s.Name == args[0]) : null;
        if (chosen == null)
        {
            // Asking for the list (no suite, or --help) is not a mistake: the list goes to standard output.
            bool asked = args.Length == 0 || args[0] is "-h" or "--help";
            var to = asked ? Console.Out : Console.Error;
            if (!asked) to.WriteLine($"unknown suite '{args[0]}'");
            to.WriteLine("usage: dotnet run -c Release --project bench/Tintvale.Bench -- SUITE [options]");
            foreach (var s in suites) to.WriteLine($"  {s.Name,-12} {s.Description}");
            return asked ? 0 : 2;
        }
#if DEBUG
        Console.Error.WriteLine("warning: a Debug build; figures are only meaningful with -c Release");
#endif
        var suite = (IBenchSuite)Activator.CreateInstance(chosen.Suite)!;
        return suite.Run(args[1..]);
    }
}
