using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Fixtures;
using PackTool;

namespace Benchmarks;

/// <summary>
/// road-timing: the time from the client's start to the sample map, split as the client's "timing:" lines split
/// it (boot, update, restart, login, scene switch), on a warm machine: the content edition of content-update/
/// on nginx and the dev game server in its game mode on 127.0.0.1, the built client (Release) headless at 60
/// frames a second with the sample host scenario. Each of the runs starts on a fresh data folder (so it
/// downloads the edition); one more start on the last run's folder finds the content current. Once on the map,
/// a probe switches to the near-empty scene "Loading" and back to the map, so the map's switch is seen against
/// an empty one in the same run. When the game does not enter a map by itself (no login road in the content,
/// no game server), the probe enters "sample_map" after 5 s and says so; the login figure is then its wait.
/// Prints the median, minimum and maximum of each stage; no goal.
/// Run: dotnet build src/Client -c Release, then
///      dotnet run -c Release --project bench/Benchmarks -- measure road-timing [--runs N]
/// </summary>
public static class RoadTimingMeasurement
{
    private static readonly Regex TimingLine = new(@"timing: (.+?) (\d+) ms", RegexOptions.Compiled);

    // Presses the sample game's "Log in" once the SDK login is done (as a player would, with the scripted
    // pointer); on the map, switches to "Loading" and back. Without the sample game's login screen, or when no
    // map comes within 10 s of the press, it enters "sample_map" itself.
    private const string SwitchProbe = """
        local P = Core.Common.ScriptedPointer
        local step, frames = "login", 0
        local function go(s) step, frames = s, 0 end
        UpdateBeat:Add(function()
          frames = frames + 1
          if step == "login" then
            if LoginPanel ~= nil and LoginPanel.btnLogin ~= nil and SdkLogin ~= nil and SdkLogin.userId ~= nil then
              P.Use()
              local x, y = Core.Common.UIFactory.ScreenPoint(LoginPanel.btnLogin)
              P.Down(x, y)
              go("release")
            elseif frames == 300 then
              go("wait")
            end
          elseif step == "release" then
            P.Up()
            go("wait")
          elseif step == "wait" and Runtime.SceneObject.Find("Scene") ~= nil then
            go("settle")
          elseif step == "wait" and frames == 600 then
            print("bench: the game did not enter a map by itself; the probe enters sample_map")
            go("entering")
            SceneLoader.instance:GotoScene("sample_map", function() go("settle") end, nil)
          elseif step == "settle" and frames == 60 then
            go("empty")
            SceneLoader.instance:GotoScene("Loading", function() go("back") end, nil)
          elseif step == "back" and frames == 30 then
            go("map")
            SceneLoader.instance:GotoScene("sample_map", function()
              print("bench: switches done")
              Runtime.AppState.Quit()
            end, nil)
          end
        end)
        """;

    [Measurement("road-timing")]
    public static int Run(string[] args)
    {
        int runs = Option(args, "--runs") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 5;
        string repo = Path.GetDirectoryName(ProbeFiles.RepoFile("Client.slnx"))!;
        string client = Path.Combine(repo, "src", "Client", "bin", "Release", "net10.0");
        if (!File.Exists(Path.Combine(client, "Client.dll")))
        {
            Console.WriteLine("road-timing: build the client first: dotnet build src/Client -c Release");
            return 1;
        }
        string root = Path.Combine(Path.GetTempPath(), "bench-road-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            string tree = Path.Combine(root, "tree");
            Console.WriteLine("edition " + ContentEdition.Build(Path.Combine(repo, "content"), Path.Combine(repo, "content-update"), tree));
            using var nginx = NginxServer.Start(tree);
            DevGameServerProcess? game = null;
            try { game = new DevGameServerProcess("--mode game"); }
            catch (InvalidOperationException e) { Console.WriteLine("no game server in its game mode (" + e.Message + ")"); }
            using (game)
            {
                string probe = Path.Combine(root, "probe.lua");
                File.WriteAllText(probe, SwitchProbe);
                bool gameServerOption = RunClient(client, new[] { "--help" }, _ => { }).Contains("--game-server", StringComparison.Ordinal);
                var args0 = new List<string> { "--headless", "--dt", "0.016667", "--frames", "4000",
                    "--config", WriteConfig(root), "--host-scenario", Path.Combine(repo, "content", "host", "sample_scenario.json"), "--exec", probe };
                if (game != null && gameServerOption) args0.AddRange(new[] { "--game-server", "127.0.0.1:" + game.Port });

                RunClient(client, args0.Concat(new[] { "--data", FreshData(root, "warmup", client, nginx.BaseUrl) }), _ => { }); // warm the machine
                var fresh = new List<List<(string, double)>>();
                string last = "";
                for (int i = 0; i < runs; i++)
                {
                    last = FreshData(root, "run" + i, client, nginx.BaseUrl);
                    fresh.Add(Timings(client, args0.Concat(new[] { "--data", last })));
                }
                UpToDateServer.PointAt(last, nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", started: false);
                var current = Timings(client, args0.Concat(new[] { "--data", last }));

                Console.WriteLine($"road-timing: {runs} starts on a fresh data folder (update downloaded), medians in ms");
                Print(fresh);
                Console.WriteLine("second start on the same data folder (content current)");
                Print(new List<List<(string, double)>> { current });
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string WriteConfig(string root)
    {
        string file = Path.Combine(root, "update.json");
        File.WriteAllText(file, """{ "GameConfig": { "useLocalAssets": false, "debugFlg": true, "logLevel": "INFO" } }""");
        return file;
    }

    private static string FreshData(string root, string name, string client, string baseUrl)
    {
        string data = Path.Combine(root, name);
        ProbeFiles.CopyTree(Path.Combine(client, "PackagedAssets"), Path.Combine(data, "PackagedAssets"));
        UpToDateServer.PointAt(data, baseUrl + "ver/", baseUrl + "res/", started: false);
        File.WriteAllText(Path.Combine(data, "client.json"), "{\"report\":{\"host\":\"\"}}");
        return data;
    }

    // The stages in the order the client printed them; a stage seen twice (the map's second switch) keeps both.
    private static List<(string Stage, double Ms)> Timings(string client, IEnumerable<string> args)
    {
        var list = new List<(string, double)>();
        RunClient(client, args, line =>
        {
            if (TimingLine.Match(line) is { Success: true } m)
            {
                string stage = m.Groups[1].Value;
                if (list.Any(s => s.Item1 == stage)) stage += " (again)";
                list.Add((stage, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
            else if (line.StartsWith("bench: ", StringComparison.Ordinal) && !line.Contains("switches done", StringComparison.Ordinal)) Console.WriteLine(line);
        });
        return list;
    }

    private static string RunClient(string client, IEnumerable<string> args, Action<string> onLine)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(client, "Client.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var all = new System.Text.StringBuilder();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            all.AppendLine(line);
            onLine(line);
        }
        p.WaitForExit();
        return all.ToString();
    }

    private static void Print(List<List<(string Stage, double Ms)>> runs)
    {
        var stages = runs.SelectMany(r => r.Select(s => s.Stage)).Distinct().ToList();
        foreach (string stage in stages)
        {
            var values = runs.SelectMany(r => r.Where(s => s.Stage == stage).Select(s => s.Ms)).Order().ToList();
            double median = values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {stage,-32} {median,7:F0}   (min {values[0]:F0}, max {values[^1]:F0}, {values.Count} of {runs.Count} runs)"));
        }
    }
}
