using System.Text.Json;

namespace Client.Tests;

/// <summary>The client's SDK road: the desktop without a host, the sample scenario's login, host errors seen by scripts.</summary>
public sealed class SdkRunTests : IDisposable
{
    private readonly TempFolder _dir = new("sdk-run");

    public void Dispose() => _dir.Dispose();

    private static string SampleScenario => Fixtures.ProbeFiles.RepoFile("content", "host", "sample_scenario.json");

    [Fact]
    public void PlainDesktopRunHandsTheReadyNoticeOverOnceAndReachesTheUpdateRoad()
    {
        var r = ClientRun.Start("--headless", "--dt", "0.02", "--fast", "--frames", "20");
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(1, r.Count("AssetsBehaviour: the SDK is ready; the update starts"));
        Assert.Equal(1, r.Count("AssetsBehaviour.StartUpdate"));
        Assert.True(r.Find("SdkLogin: login failed") >= 0, all); // no SDK: the login fails at once
    }

    [Fact]
    public void SampleScenarioLogsInThroughTheStandInAndRegistersBeforeDeviceQueries()
    {
        var data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        var run = Fixtures.ClientProcess.Run(["--data", data, "--headless", "--dt", "0.02", "--fast", "--frames", "20", "--host-scenario", SampleScenario]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("SdkLogin: login succeeded, user 42", run.All);
        Assert.DoesNotContain("tok-SAMPLE-0001", run.All); // the login token never reaches a log line

        var journal = File.ReadAllLines(Path.Combine(data, "persistent", "host-journal.txt"))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var methods = journal.Select(e => e.GetProperty("method").GetString()).ToList();
        int register = methods.IndexOf("initCallBackGameObject");
        Assert.True(register >= 0, string.Join(",", methods));
        Assert.True(methods.IndexOf("GetDevicesInfo") > register, string.Join(",", methods));
        Assert.True(methods.IndexOf("GetChannelId") < 0 || methods.IndexOf("GetChannelId") > register);
        Assert.Equal("GameRoot", journal[register].GetProperty("args")[0].GetString());
        Assert.Contains("login", methods);
        Assert.All(journal, e => Assert.True(e.GetProperty("frame").GetInt64() >= 0));
    }

    [Fact]
    public void AFailingHostCallIsAScriptErrorNotACrash()
    {
        string scenario = Path.Combine(_dir.Path, "fail.json");
        File.WriteAllText(scenario, """{"edition":"tovarSDK","replies":{"GetUserId":7},"fail":{"GetSDKToken":"publisher SDK down"}}""");
        string probe = ProbeScript.Write(_dir.Path, "", ["tests", "Client.Tests", "probes", "sdk_probe.lua"]);
        var r = ClientRun.Start("--headless", "--dt", "0.02", "--fast", "--frames", "10", "--exec", probe, "--host-scenario", scenario);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Find("PROBE token call ok=false") >= 0, all);
        Assert.True(r.Find("PROBE host error reached the script") >= 0, all);
        Assert.True(r.Find("PROBE user 7") >= 0, all);
        Assert.True(r.Find("PROBE command onSwitchAccount") >= 0, all);
        Assert.True(r.Find("PROBE after") >= 0, all);
        Assert.True(r.Find("PROBE exit panel flag true") >= 0, all);
        Assert.True(r.Find("PROBE funnel field Renamed_Create") >= 0, all);
        Assert.True(r.Find("PROBE os ") >= 0, all);
    }

    [Fact]
    public void AfterJoiningTheWorldALaterRunOnTheSameDataFolderPostsNoFunnelEvent()
    {
        using var server = DevServers.LogServer.Start();
        string data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "client.json"), "{\"report\":{\"host\":\"" + server.BaseUrl + "/\"},\"funnel\":{\"host\":\"" + server.BaseUrl + "\"}}");
        string join = Path.Combine(_dir.Path, "join.lua");
        File.WriteAllText(join, "local f = DataAnalysisToSDK.Instantce\nf:SendGameDataToSDK(f.DataType_SuccessJoinGameWorld, \"{}\")\n");
        var first = Fixtures.ClientProcess.Run(["--data", data, "--headless", "--dt", "0.02", "--frames", "30", "--exec", join]);
        Assert.Equal(0, first.ExitCode);
        Assert.True(server.WaitFor(1), first.All);
        var funnelTypes = () => server.Requests.Where(r => r.Path == "/logUpload").Select(r => r.Field("dataType")).ToList();
        Assert.Contains("DataType_SuccessJoinGameWorld", funnelTypes());
        Assert.Contains(server.Requests, r => r.Path == "/logactivation");
        int before = funnelTypes().Count;

        var second = Fixtures.ClientProcess.Run(["--data", data, "--headless", "--dt", "0.02", "--frames", "30"]);
        Assert.Equal(0, second.ExitCode);
        Thread.Sleep(200);
        Assert.Equal(before, funnelTypes().Count); // the install events of the second run stay on the device
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/logactivation")); // reports are not funnel events
    }

    [Fact]
    public void AMalformedScenarioIsSaidClearlyAndTheRunGoesOnWithoutIt()
    {
        string scenario = Path.Combine(_dir.Path, "bad.json");
        File.WriteAllText(scenario, "{\"timeline\":[{\"frame\":\"soon\"}]}");
        var r = ClientRun.Start("--headless", "--dt", "0.02", "--fast", "--frames", "10", "--host-scenario", scenario);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("not used: host scenario: timeline", all);
        Assert.True(r.Find("SdkLogin: login failed") >= 0, all); // the SDK-less road
    }
}
