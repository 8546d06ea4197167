using System.Globalization;

namespace DevServers;

/// <summary>The options every small server takes: --port N, --seconds S, --log, and --files DIR where it serves files.</summary>
internal sealed record CommonOptions(int Port, double Seconds, bool Log, string? Files)
{
    public static CommonOptions Parse(string[] args)
    {
        int port = 0;
        double seconds = 0;
        bool log = false;
        string? files = null;
        for (int i = 0; i < args.Length; i++)
        {
            string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--port": port = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--log": log = true; break;
                case "--files": files = next(); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return new CommonOptions(port, seconds, log, files);
    }
}
