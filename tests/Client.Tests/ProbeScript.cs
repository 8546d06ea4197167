namespace Client.Tests;

/// <summary>
/// Wraps a probe script of the source tree for a client run: the globals it reads, the probe in its own block,
/// optional lines after it, then a watcher that prints "PROBE finished" and quits the client once the probe
/// has set PROBE_RESULT, so a run ends by the probe's answer and not by the frame count.
/// </summary>
internal static class ProbeScript
{
    public static string Write(string dir, string globals, string[] probePath, string after = "")
    {
        string probe = File.ReadAllText(ProbeFiles.RepoFile(probePath));
        string text = globals + "\n" +
                      "do\n" + probe + "\nend\n" +
                      after + "\n" +
                      """
                      local function watch()
                          if PROBE_RESULT ~= nil then
                              print("PROBE finished")
                              Runtime.AppState.Quit()
                          else
                              Engine.instance:DoAfter(0.05, watch)
                          end
                      end
                      watch()
                      """;
        string file = Path.Combine(dir, "probe.lua");
        File.WriteAllText(file, text);
        return file;
    }
}
