using System.Globalization;

namespace Mirelo.Desktop.Probe;

/// <summary>
/// Processor time this process's threads have used, the main thread apart from a software rasteriser's
/// worker threads: unlike wall time per frame, work per frame hardly moves with the machine's load, so
/// two builds can be compared on a busy machine. Linux only (read from /proc); zero elsewhere.
/// </summary>
internal readonly record struct ThreadCpu(double MainMs, double RasterMs, int RasterThreads)
{
    public static ThreadCpu operator -(ThreadCpu a, ThreadCpu b) => new(a.MainMs - b.MainMs, a.RasterMs - b.RasterMs, a.RasterThreads);

    public static ThreadCpu Sample()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
        {
            return default;
        }
        int pid = System.Environment.ProcessId;
        double main = 0, raster = 0;
        int rasterThreads = 0;
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name sits in brackets and may hold spaces: the fields start after the last ')'.
                int close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var f = stat[(close + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name; 100 ticks a second.
                double ms = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10.0;
                if (int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture) == pid)
                {
                    main = ms;
                }
                else if (name.StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    raster += ms;
                    rasterThreads++;
                }
            }
            catch (IOException)
            {
                // A thread that ended between the listing and the read.
            }
        }
        return new ThreadCpu(main, raster, rasterThreads);
    }
}
