using Runtime;

namespace Client.Tests;

/// <summary>The first-launch native copy in the client under --data: the packaged tree lands in the cache, twice over.</summary>
public sealed class FirstLaunchCopyProbeTests
{
    [Fact]
    public void TheNativeCopyCopiesThePackagedTreeWithOneCompletionAndARepeatKeepsLengths()
    {
        using var data = new TempFolder();
        string and = Path.Combine(data.Path, "PackagedAssets", "and");
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < 400; i++)
        {
            string rel = (i % 2 == 0 ? "gui/" : "roles/m/") + "b" + i + ".pkb";
            files[rel] = Enumerable.Range(0, 4000 + i).Select(n => (byte)(n * 7 + i)).ToArray();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(and, rel))!);
            File.WriteAllBytes(Path.Combine(and, rel), files[rel]);
        }
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "firstcopy.lua");
        string cache = Path.Combine(data.Path, "persistent", "assets");
        for (int run = 0; run < 2; run++)
        {
            var r = ClientProcess.Run(new[] { "--headless", "--data", data.Path, "--dt", "0.1", "--frames", "40", "--exec", probe });
            string all = r.Output + "\n" + r.Errors;
            Assert.Equal(0, r.ExitCode);
            Assert.Matches(@"PROBE copy progress=[1-9]", all);
            Assert.True(all.Contains("completions=1 errors=0 monotonic=true"), all);
            foreach (var (rel, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(cache, rel)));
            if (run == 1) break;
            // Stale, longer copies from an interrupted earlier run.
            File.WriteAllBytes(Path.Combine(cache, "gui/b0.pkb"), new byte[20000]);
        }
    }
}
