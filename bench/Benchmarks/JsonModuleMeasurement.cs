using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Scripting;

namespace Benchmarks;

/// <summary>
/// The script JSON module on a 1 MB document of mixed objects, arrays, numbers and strings, decoded into
/// Lua tables and encoded back from a script, against System.Text.Json reading the same bytes into a
/// <see cref="JsonDocument"/> and writing that back, interleaved in one run (best of many rounds):
/// dotnet run -c Release --project bench/Benchmarks -- measure json
/// </summary>
public static class JsonModuleMeasurement
{
    [Measurement("json")]
    public static int Run(string[] args)
    {
        Runtime.EngineLog.Quiet = true;
        string text = Document(1 << 20);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        using var state = new ScriptState();
        state.OpenLibs();
        state.SetValue("json_text", text);
        state.DoString("""
            local cjson = require 'cjson'
            function decode_doc() doc = cjson.decode(json_text) end
            function encode_doc() return #cjson.encode(doc) end
            """);
        var decode = state.GetFunction("decode_doc")!;
        var encode = state.GetFunction("encode_doc")!;
        decode.Invoke();
        int encodedLength = encode.Call<int>();

        var output = new ArrayBufferWriter<byte>(bytes.Length * 2);
        JsonDocument? held = null;
        var cases = new (string Name, Action Run)[]
        {
            ("JsonDocument.Parse", () => { held?.Dispose(); held = JsonDocument.Parse(bytes); }),
            ("script cjson.decode", () => decode.Invoke()),
            ("JsonDocument write", () =>
            {
                output.ResetWrittenCount();
                using var w = new Utf8JsonWriter(output);
                held!.WriteTo(w);
            }),
            ("script cjson.encode", () => encode.Call<int>()),
        };
        var best = new double[cases.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < 40; round++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                var sw = Stopwatch.StartNew();
                cases[c].Run();
                if (round > 3) best[c] = Math.Min(best[c], sw.Elapsed.TotalMilliseconds);
            }
        }
        held?.Dispose();
        Console.WriteLine($"document: {bytes.Length:N0} bytes; the module's text of it: {encodedLength:N0} bytes");
        for (int c = 0; c < cases.Length; c++)
            Console.WriteLine($"{cases[c].Name,-22} {best[c],8:F2} ms   {bytes.Length / best[c] / 1000:F0} MB/s");
        Console.WriteLine($"decode ratio {best[1] / best[0]:F2}x, encode ratio {best[3] / best[2]:F2}x");
        return 0;
    }

    /// <summary>A deterministic document of about <paramref name="size"/> bytes, as game data tends to be.</summary>
    private static string Document(int size)
    {
        var rnd = new Random(7);
        var sb = new StringBuilder(size + 4096);
        sb.Append("{\"version\":3,\"items\":[");
        for (int i = 0; sb.Length < size; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(100000000000 + i * 7919L)
              .Append(",\"name\":\"item ").Append(i).Append(i % 5 == 0 ? " \\\"rare\\\" 武器\\n" : " common")
              .Append("\",\"price\":").Append((rnd.NextDouble() * 1000).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"weight\":").Append(rnd.NextDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"stack\":").Append(rnd.Next(1, 99))
              .Append(",\"tradable\":").Append(i % 3 == 0 ? "true" : "false")
              .Append(",\"owner\":null,\"tags\":[\"a").Append(i % 17).Append("\",\"b").Append(i % 29).Append("\",\"quest\"]")
              .Append(",\"stats\":{\"atk\":").Append(rnd.Next(0, 500)).Append(",\"def\":").Append(rnd.Next(0, 500))
              .Append(",\"crit\":").Append((rnd.NextDouble() / 4).ToString("F4", System.Globalization.CultureInfo.InvariantCulture))
              .Append("},\"slots\":[").Append(rnd.Next(0, 9)).Append(',').Append(rnd.Next(0, 9)).Append(',').Append(rnd.Next(0, 9)).Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
