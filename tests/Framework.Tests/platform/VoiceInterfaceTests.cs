using Common.Utils;
using Core.Platform;
using DevServers;
using Framework.Tests.core;
using Runtime;
using Scripting;

namespace Framework.Tests.Platform;

/// <summary>
/// Voice messages through the script binding against the dev voice store: every handler path with the
/// arguments the scripts receive, the cache, refused ids and paths, and time-outs.
/// </summary>
public sealed class VoiceInterfaceTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly VoiceStoreServer _store = VoiceStoreServer.Start();
    private readonly ScriptState _lua = new();

    public VoiceInterfaceTests()
    {
        VoiceInterface.ResetForTests();
        _lua.OpenLibs();
        _lua.Binder.Bind(new global::Bindings.VoiceInterfaceBinding());
        _lua.SetValue("VOICE_URL", _store.BaseUrl);
        // Each callback appends "name(arg,arg,...)" to `calls`.
        _lua.DoString("""
            calls = {}
            local function rec(name)
                return function(...)
                    local parts = {}
                    for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                    calls[#calls + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
                end
            end
            V = VoiceInterface.GetIns()
            V:Init("app", "key", VOICE_URL)
            V:SetLuaCallback(rec("unloadEnd"), rec("translateEnd"), rec("playEnd"), rec("downloadRecordFileEnd"))
            """);
    }

    public void Dispose()
    {
        VoiceInterface.ResetForTests();
        _lua.Dispose();
        _store.Dispose();
        _scope.Dispose();
    }

    private List<string> Calls
    {
        get
        {
            var t = (ScriptTable)_lua.GetValue("calls")!;
            var list = new List<string>();
            for (int i = 1; i <= t.Length; i++) list.Add((string)t[i]!);
            return list;
        }
    }

    private object? Eval(string expr) => _lua.Execute("return " + expr)![0];

    private void PumpUntil(Func<List<string>, bool> done, string what, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            _scope.World.Step();
            TickManager.GetIns().Update(0.1f);
            var c = Calls;
            if (done(c)) return;
            if (DateTime.UtcNow > end) throw new TimeoutException($"waited in vain for {what}; calls: {string.Join(" ", c)}");
            Thread.Sleep(2);
        }
    }

    private string Login()
    {
        Assert.Equal(0L, Convert.ToInt64(Eval("V:Login('p1', 1, 60)")));
        return VoiceInterface.cachePath;
    }

    [Fact]
    public void Records_uploads_downloads_plays_and_turns_speech_into_text()
    {
        string cache = Login();
        Assert.Equal(0L, Convert.ToInt64(Eval("V:Login('p1', 2, 60)")));
        var rec = _lua.Execute("local p = V:RecordStart(); local s, secs = V:RecordStop(); return p, s, secs")!;
        string path = (string)rec[0]!;
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(cache) + "[0-9]+\\.amr$", path);
        Assert.Equal(path, rec[1]);
        Assert.Equal("0.2", rec[2]); // silence: no microphone here
        _lua.SetValue("REC", path);

        _lua.DoString("V:UnloadVoice(REC)");
        PumpUntil(c => c.Count == 1, "the upload");
        Assert.Equal($"unloadEnd({path},v1)", Calls[0]);
        Assert.Equal(File.ReadAllBytes(path), _store.Voice("v1"));

        _lua.DoString("V:PlayVoice('v1')");
        PumpUntil(c => c.Count == 3, "download, then the end of playback");
        Assert.Equal(new[] { $"downloadRecordFileEnd(true,{cache}v1,v1)", "playEnd(true)" }, Calls.Skip(1));

        // Cached now: plays at once, nothing is downloaded again.
        _lua.DoString("V:PlayVoice('v1')");
        PumpUntil(c => c.Count == 4, "the cached playback");
        Assert.Equal("playEnd(true)", Calls[3]);
        Assert.Equal(1, _store.CountOf("GET /voice/v1"));

        _lua.DoString("V:TranslateVoice('v1')");
        PumpUntil(c => c.Count == 5, "speech to text");
        Assert.Equal($"translateEnd(true,v1,{_store.SpeechText})", Calls[4]);

        // A download not meant for playing.
        _lua.DoString("V:DownloadRecordedFile('v1')");
        PumpUntil(c => c.Count == 7, "the plain download");
        Assert.Equal(new[] { "playEnd(false)", $"downloadRecordFileEnd(true,{cache}v1,v1)" }, Calls.Skip(5));
    }

    [Fact]
    public void Failures_reach_the_failure_callbacks_with_their_codes()
    {
        string cache = Login();
        _lua.DoString("V:PlayVoice('v404')");
        PumpUntil(c => c.Count == 2, "the failed download for playing");
        Assert.Equal(new[] { "playEnd(false)", $"downloadRecordFileEnd(false,{VoiceCode.DownloadFailed})" }, Calls);

        _lua.DoString("V:TranslateVoice('v404')");
        PumpUntil(c => c.Count == 3, "the failed speech to text");
        Assert.Equal($"translateEnd(false,v404,{VoiceCode.SpeechToTextFailed})", Calls[2]);

        File.WriteAllBytes(cache + "bad.amr", [1, 2, 3]);
        _lua.DoString($"V:PlayVoiceFile('{cache}bad.amr')");
        PumpUntil(c => c.Count == 4, "the failed playback");
        Assert.Equal("playEnd(false)", Calls[3]);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("")]
    public void File_ids_from_outside_stay_inside_the_voice_cache(string id)
    {
        Login();
        _lua.SetValue("ID", id);
        _lua.DoString("V:DownloadRecordedFile(ID)");
        PumpUntil(c => c.Count == 2, "the refusal");
        Assert.Equal(new[] { "playEnd(false)", $"downloadRecordFileEnd(false,{VoiceCode.Refused})" }, Calls);
        Assert.Equal(0, _store.CountOf("GET"));
    }

    [Fact]
    public void Only_recordings_of_the_cache_are_uploaded()
    {
        string cache = Login();
        string outside = Path.Combine(AppState.PersistentDataPath, "secret.txt");
        File.WriteAllText(outside, "s");
        _lua.SetValue("P", outside);
        _lua.DoString("V:UnloadVoice(P)");
        _lua.SetValue("Q", cache + "../secret.txt");
        _lua.DoString("V:UnloadVoice(Q)");
        PumpUntil(c => c.Count == 2, "the refusals");
        Assert.Equal(new[] { $"unloadEnd({outside},nil,{VoiceCode.Refused})", $"unloadEnd({cache}../secret.txt,nil,{VoiceCode.Refused})" }, Calls);
        Assert.Empty(_store.Requests);
    }

    [Fact]
    public void A_download_that_never_ends_times_out_with_the_failure_callbacks()
    {
        DesktopVoiceEngine.TimeoutCapMs = 300;
        _store.Stall = "GET /voice/";
        Login();
        _store.Keep([1]);
        _lua.DoString("V:PlayVoice('v1')");
        PumpUntil(c => c.Count == 2, "the time-out");
        Assert.Equal(new[] { "playEnd(false)", $"downloadRecordFileEnd(false,{VoiceCode.TimedOut})" }, Calls);
        Assert.False(File.Exists(VoiceInterface.cachePath + "v1"), "nothing half-written is cached");
    }

    [Fact]
    public void Without_a_voice_service_login_answers_minus_1000_and_calls_are_refused()
    {
        VoiceBackEnd.Create = () => null;
        var r = _lua.Execute("return V:Login('p', 1, 60), V:RecordStart(), V:PlayVoice('x'), V:PlayVoiceFile('x'), V:StopPlayVoice(), V.VoiceEngine")!;
        Assert.Equal(new object?[] { -1000L, null, false, false, false, null }, r.Select(v => v is double d ? (object)(long)d : v));
        foreach (var line in new[] { "RecordStart error :  voiceEngine is null", "PlayVoice error :  voiceEngine is null",
                                     "PlayVoiceFile error :  voiceEngine is null", "StopPlayVoice error :  voiceEngine is null" })
            Assert.Equal(1, _scope.Texts.Count(t => t == line || t.EndsWith(" " + line, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_recording_answers_its_code_as_text()
    {
        Login();
        var r = _lua.Execute("local a = V:RecordStart(); local b = V:RecordStart(); V:RecordStop(); return a, b")!;
        Assert.EndsWith(".amr", (string)r[0]!);
        Assert.Equal(VoiceCode.RecordRefused.ToString(), r[1]);
    }
}
