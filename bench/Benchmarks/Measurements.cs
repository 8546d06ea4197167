using System.Reflection;

namespace Benchmarks;

/// <summary>Marks a static method `int Run(string[] args)` as a named plain measurement.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MeasurementAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Finds measurements by name once, at start, and runs the one asked for (or all).</summary>
public static class Measurements
{
    public static int Run(string[] args)
    {
        var all = typeof(Measurements).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<MeasurementAttribute>()))
            .Where(x => x.Attr != null)
            .OrderBy(x => x.Attr!.Name)
            .ToList();
        string? wanted = args.Length > 0 ? args[0] : null;
        var chosen = all.Where(x => wanted == null || wanted == "all" || x.Attr!.Name == wanted).ToList();
        if (chosen.Count == 0)
        {
            Console.WriteLine("measurements: " + string.Join(", ", all.Select(x => x.Attr!.Name)));
            return 1;
        }
        int rc = 0;
        foreach (var (method, attr) in chosen)
        {
            Console.WriteLine("== " + attr!.Name);
            rc |= (int)(method.Invoke(null, [args.Skip(1).ToArray()]) ?? 0);
        }
        return rc;
    }
}
