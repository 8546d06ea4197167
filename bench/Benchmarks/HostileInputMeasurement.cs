using System.Diagnostics;
using Core;

namespace Benchmarks;

/// <summary>
/// Small files that claim to be huge: a 13-byte LZMA file whose header claims 1.3 GB (time to fail, bytes left on
/// disk) and a 24-byte pack whose entry claims 1 GiB from 8 stored bytes (bytes allocated before it fails).
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure hostile
/// </summary>
public static class HostileInputMeasurement
{
    [Measurement("hostile")]
    public static int Run(string[] args)
    {
        Runtime.EngineLog.Quiet = true;
        Logger.level = Logger.LogLevel.OFF;
        string dir = Path.Combine(Path.GetTempPath(), "hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string bomb = Path.Combine(dir, "bomb.lzma"), output = Path.Combine(dir, "out.bin");
            // Properties, the length 0x4D800000 little-endian, then four bytes of "stream".
            File.WriteAllBytes(bomb, Convert.FromHexString("5D00004000" + "0000804D" + "12345678"));
            var sw = Stopwatch.StartNew();
            string outcome;
            try
            {
                FileTool.DeCompressedBytesAndSave(bomb, output, null);
                outcome = "decoded";
            }
            catch (InvalidDataException)
            {
                outcome = "InvalidDataException";
            }
            sw.Stop();
            long left = File.Exists(output) ? new FileInfo(output).Length : 0;
            Console.WriteLine($"LZMA, 13 bytes claiming 1.3 GB: {outcome} after {sw.Elapsed.TotalMilliseconds:F1} ms, {left} bytes left on disk");

            string pack = Path.Combine(dir, "bomb.upk");
            // Compressed flag, one entry "/a", 8 stored bytes, original length 1 GiB.
            File.WriteAllBytes(pack, Convert.FromHexString("01" + "01000000" + "022F61" + "08000000" + "1068656C6C6F2121" + "00000040"));
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                PackFolder.Unpack(pack, Path.Combine(dir, "out"), null, LZ4Helper.DeCompress, null, true, false);
                outcome = "unpacked";
            }
            catch (InvalidDataException)
            {
                outcome = "InvalidDataException";
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"pack, {new FileInfo(pack).Length} bytes claiming 1 GiB: {outcome}, {allocated / 1048576.0:F1} MiB allocated");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
