namespace Client.Tests;

/// <summary>The update engine's packaged-file tables and presence queries from a script, on the sample content's built-in table.</summary>
public sealed class UpdateTablesRunTests
{
    [Fact]
    public void PresenceQueriesAndTheExtendedTableAnswerAsTheScriptsExpect()
    {
        // The content build lists the sample panel's bundle with its size in the built-in "streamingFiles".
        // The client's own build folder holds it (the copy beside the tests has only the content folder).
        string program = ProbeFiles.ClientBuildFolder();
        string table = File.ReadAllText(Path.Combine(program, "Resources", "streamingFiles.txt"));
        string size = table.Split(',').Single(e => e.StartsWith("gui/ui_samplepanel.pkb:", StringComparison.Ordinal)).Split(':')[1];

        string data = Path.Combine(Path.GetTempPath(), "tables-run-" + Guid.NewGuid().ToString("N"));
        ClientProcess.Result run;
        try
        {
            run = ClientProcess.RunProgram(Path.Combine(program, "Client.dll"), new[] { "--data", data, "--headless", "--frames", "5",
                "--exec", ProbeFiles.RepoFile("tests", "Client.Tests", "probes", "tables_probe.lua") });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        var r = new ClientRun.Result(run.ExitCode, run.Output.Split('\n').ToList(), run.Errors);
        string all = run.All;
        foreach (var line in new[]
                 {
                     "TBL builtin=true", "TBL listed=true", "TBL absent=false", "TBL cached=true", "TBL added=true", "TBL removed=false",
                     "TBL sizeBefore=0", "TBL state=8", "TBL state=15", "TBL sizeAfter=" + size, "TBL unlisted=0",
                 })
            Assert.True(r.Find(line) >= 0, line + " missing in:\n" + all);
        Assert.True(r.Find("TBL state=8") < r.Find("TBL state=15"));
    }
}
