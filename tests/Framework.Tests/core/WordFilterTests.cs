using Common.Utils;
using DevServers;
using Framework.Tests.core;

namespace Framework.Tests.Core;

/// <summary>The word filters as the scripts reach them through <see cref="Util"/>: lists from file:// and from the dev store, polled by ticks.</summary>
public sealed class WordFilterTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly TempFolder _dir = new("words");
    private VoiceStoreServer? _store;

    public WordFilterTests()
    {
        Util.ResetWordFiltersForTests();
    }

    public void Dispose()
    {
        Util.ResetWordFiltersForTests();
        _store?.Dispose();
        _scope.Dispose();
        _dir.Dispose();
    }

    private string FileUrl(string name, string text)
    {
        return new Uri(_dir.File(name, text)).AbsoluteUri;
    }

    private void Frame()
    {
        _scope.World.Step();
        TickManager.GetIns().Update(0.1f);
    }

    private void PumpUntil(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("waited in vain for " + what);
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Frames until no filter has a download pending, then one more so that the ticks have unregistered.</summary>
    private void Settle()
    {
        PumpUntil(() => Util.forbidList.All(f => f._www == null) && Util.sensitiveStr?._www == null, "downloads");
        Frame();
    }

    [Fact]
    public void Forbidden_rules_load_from_a_file_list_and_answer_in_list_order()
    {
        // Two commas: everything after the first one is the rule. Blank lines and lines without a comma give none.
        string url = FileUrl("forbid.txt", "1,bad\r\n\r\nno comma here\n2,a,b\n3,^gm[0-9]+$\n");
        Util.ReqForbidConfig(url, 5);
        Assert.False(Util.IsForbidConfigInit(0));
        Settle();
        Assert.False(Util.IsForbidConfigInit(5));
        Assert.True(Util.IsForbidConfigInit(0));
        var cases = new (string Text, bool Forbidden)[]
        {
            ("a badge", true), ("Bad", false), ("a,b", true), ("ab", false), ("gm42", true), ("the gm42", false), ("no comma here", false),
        };
        foreach (var (text, forbidden) in cases) Assert.True(forbidden == Util.IsStringForbid(text, 0), text);
        Assert.False(Util.IsStringForbid("bad", 1));
        Assert.Equal("a *ge", Util.forbidList[0].Replace("a badge"));
        Assert.False(TickManager.GetIns().IsRegister(Util.forbidList[0]), "polling stops once the list is in");
    }

    [Fact]
    public void A_second_request_reloads_and_a_failed_one_keeps_the_old_rules()
    {
        Util.ReqForbidConfig(FileUrl("a.txt", "x,one"), 0);
        Settle();
        Assert.True(Util.IsStringForbid("one", 0));

        Util.ReqForbidConfig(FileUrl("b.txt", "x,two"), 0);
        Assert.True(Util.IsStringForbid("one", 0), "the old rules answer until the new list arrives");
        Settle();
        Assert.False(Util.IsStringForbid("one", 0));
        Assert.True(Util.IsStringForbid("two", 0));

        Util.ReqForbidConfig(new Uri(_dir["missing.txt"]).AbsoluteUri, 0);
        Settle();
        Assert.True(Util.IsStringForbid("two", 0));
        Assert.False(TickManager.GetIns().IsRegister(Util.forbidList[0]));
        Assert.Single(Util.forbidList);
    }

    [Fact]
    public void An_invalid_rule_is_skipped_with_a_log_line_and_a_slow_rule_cannot_hang()
    {
        Util.ReqForbidConfig(FileUrl("f.txt", "1,([unclosed\n2,ok\n3,^(a+)+$"), 0);
        Settle();
        Assert.Equal(1, _scope.Count("skipped rule '([unclosed'"));
        Assert.True(Util.IsStringForbid("ok", 0));
        Assert.Equal(2, Util.forbidList[0].forbidArray!.Length);
        // Catastrophic backtracking: the match time-out ends it, and the text counts as forbidden.
        Assert.True(Util.IsStringForbid(new string('a', 40) + "!", 0));
        Assert.Equal(1, _scope.Count("ran out of time"));
    }

    [Fact]
    public void Sensitive_words_from_the_dev_store_mask_with_stars_in_list_order()
    {
        _store = VoiceStoreServer.Start();
        string longWord = new string('L', 40);
        _store.Files["words.txt"] = System.Text.Encoding.UTF8.GetBytes("坏蛋\r\nab\nbc\n a b \n" + longWord + "\n");
        Assert.Equal("ab bc", Util.ReplaceSensitiveString("ab bc"));
        Util.ReqSensitiveConfig(_store.BaseUrl + "/files/words.txt");
        // A request while one is pending keeps the pending one and ignores the new address.
        Util.ReqSensitiveConfig(_store.BaseUrl + "/files/other.txt");
        Assert.False(Util.IsSensitiveConfigInit());
        Settle();
        Assert.True(Util.IsSensitiveConfigInit());
        Assert.Equal(1, _store.CountOf("GET /files/"));

        var s = Util.sensitiveStr!;
        Assert.Equal(32, s.starArrayCount);
        Assert.Equal("你是**!", Util.ReplaceSensitiveString("你是坏蛋!"));
        Assert.Equal(65, s.starArrayCount);
        Assert.Equal(new string('*', 40) + "x", Util.ReplaceSensitiveString(longWord + "x"));
        // "ab" masks first, so "bc" no longer occurs in "abc"; blanks belong to the word.
        Assert.Equal("**c", Util.ReplaceSensitiveString("abc"));
        Assert.Equal("x*****y a b", Util.ReplaceSensitiveString("x a b y a b"));
    }

    [Fact]
    public void Masking_gives_what_replacing_each_word_in_turn_gives()
    {
        // Words that hold stars can match text that earlier words masked; the result must still be the plain loop's.
        string[] words = ["abc", "*b", "**", "c", "a*", "xyz", "yz", "z"];
        Util.InitSensitiveString(string.Join("\n", words));
        var random = new Random(7);
        for (int n = 0; n < 300; n++)
        {
            var chars = new char[random.Next(0, 20)];
            for (int i = 0; i < chars.Length; i++) chars[i] = "abcxyz*"[random.Next(7)];
            string text = new(chars), expected = text;
            foreach (var w in words) expected = expected.Replace(w, new string('*', w.Length), StringComparison.Ordinal);
            Assert.Equal(expected, Util.ReplaceSensitiveString(text));
        }
    }

    [Fact]
    public void Scripts_reach_the_filters_through_Util()
    {
        using var lua = new Scripting.ScriptState();
        lua.OpenLibs();
        lua.Binder.Bind(new global::Bindings.UtilBinding());
        lua.SetValue("FORBID_URL", FileUrl("f.txt", "1,bad"));
        lua.DoString("Util.ReqForbidConfig(FORBID_URL, 0)");
        Settle();
        var r = lua.Execute("""
            local before = Util.ReplaceSensitiveString("a bad text")
            Util.InitSensitiveString("bad")
            return Util.IsForbidConfigInit(0), Util.IsStringForbid("so bad", 0), Util.IsStringForbid("so bad", 3),
                   before, Util.IsSensitiveConfigInit(), Util.ReplaceSensitiveString("a bad text")
            """)!;
        Assert.Equal(new object?[] { true, true, false, "a bad text", true, "a *** text" }, r);
    }
}
