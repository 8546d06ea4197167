using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Client.Tests;

/// <summary>The user settings file across client runs: kept over a restart, and whole after a kill -9 in the middle of saving.</summary>
public sealed class UserConfigRunTests : IDisposable
{
    private readonly TempFolder _dir = new("user-config");

    public void Dispose() => _dir.Dispose();

    private string Script(string name, string lua)
    {
        return _dir.File(name, lua);
    }

    private string DataDir => _dir["data"];

    private ClientProcess.Result Run(string script) =>
        ClientProcess.Run(["--data", DataDir, "--headless", "--frames", "3", "--exec", script]);

    [Fact]
    public void Settings_survive_a_restart_of_the_client()
    {
        var first = Run(Script("set.lua", """
            local c = UserConfig.GetInstance()
            print("RUN1 before=[" .. c:GetValue("name") .. "]")
            c:SetConfig("name", "玩家一")
            c:SetConfig("volume", "7")
            c:Save()
            """));
        Assert.Contains("RUN1 before=[]", first.Output);
        var second = Run(Script("get.lua", """
            local c = UserConfig.GetInstance()
            print("RUN2 name=" .. c:GetValue("name") .. " volume=" .. c:GetValue("volume") .. " count=" .. c.configDic.Count)
            """));
        Assert.True(second.Output.Contains("RUN2 name=玩家一 volume=7 count=2"), second.All);
    }

    [Fact]
    public void A_kill_during_saving_leaves_the_old_or_the_new_settings()
    {
        // Each frame saves a new round, alternating a long and a short text, as fast as the client runs.
        string saver = Script("saver.lua", """
            local c = UserConfig.GetInstance()
            local n = tonumber(c:GetValue("round")) or 0
            UpdateBeat:Add(function()
                n = n + 1
                c:SetConfig("round", tostring(n))
                c:SetConfig("pad", string.rep(n % 2 == 0 and "x" or "y", n % 2 == 0 and 20000 or 10))
                c:Save()
                if n % 20 == 0 then print("SAVER saved " .. n) end
            end)
            """);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ClientProcess.ClientDll, "--data", DataDir, "--headless", "--dt", "0.001", "--fast", "--frames", "10000000", "--exec", saver })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var end = DateTime.UtcNow.AddSeconds(30);
            int saves = 0;
            while (DateTime.UtcNow < end && saves < 40 + attempt * 17)
            {
                string? line = p.StandardOutput.ReadLine();
                if (line == null) break;
                if (line.StartsWith("SAVER saved ", StringComparison.Ordinal)) saves += 20;
            }
            Assert.True(saves > 0, "the saver never saved");
            p.Kill(); // SIGKILL: no clean-up runs
            p.WaitForExit(10_000);
            AssertWhole(Path.Combine(DataDir, "persistent", "User", "user_config.bytes"));
        }
        var after = Run(Script("read.lua", """print("ROUND " .. UserConfig.GetInstance():GetValue("round"))"""));
        Assert.Matches(@"ROUND [1-9][0-9]*", after.Output);
    }

    /// <summary>The file is one complete save: its length field covers exactly the text, and the text is one round's.</summary>
    private static void AssertWhole(string file)
    {
        byte[] b = File.ReadAllBytes(file);
        Assert.True(b.Length >= 4, "file of " + b.Length + " bytes");
        int n = BinaryPrimitives.ReadInt32LittleEndian(b);
        Assert.Equal(b.Length - 4, n);
        var entries = Encoding.UTF8.GetString(b, 4, n).Split(',').Select(e => e.Split(':')).ToDictionary(kv => kv[0], kv => kv[1]);
        int round = int.Parse(entries["round"]);
        Assert.Equal(round % 2 == 0 ? new string('x', 20000) : new string('y', 10), entries["pad"]);
    }
}
