/*
 * Finds the benchmarks by reflection, runs the chosen ones in name order and returns the exit
 * code: 2 when no given name matches, otherwise 0.
 */
using System.Reflection;
using Mirelo.Bench;

// usage: dotnet run --project bench -c Release -- [NAME ...]   (no name: every benchmark)
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();
// Names end at the first `--` argument: `audio --wav out` selects audio and passes `--wav out` on
// to it.
var wanted = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
var rest = args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
foreach (var b in benches)
{
    if (wanted.Count > 0 && !wanted.Contains(b.Name))
    {
        continue;
    }
    Console.WriteLine($"== {b.Name}");
    b.Run(rest);
}
if (wanted.Count > 0 && !benches.Any(b => wanted.Contains(b.Name)))
{
    Console.Error.WriteLine("no such benchmark; known: " + string.Join(", ", benches.Select(b => b.Name)));
    return 2;
}
return 0;
