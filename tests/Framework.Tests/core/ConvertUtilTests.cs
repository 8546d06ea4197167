using System.Text;
using System.Text.Json;
using Core.Utilities;

namespace Framework.Tests.Core;

public class ConvertUtilTests
{
    [Fact]
    public void Plain_entries_give_the_exact_text_in_map_order()
    {
        Assert.Equal("{}", ConvertUtil.GetKeyValueJsonByDictionary(new Dictionary<string, string>()));
        var map = new Dictionary<string, string> { ["b"] = "2", ["a"] = "1", ["名字"] = "值" };
        Assert.Equal("{\"b\":\"2\",\"a\":\"1\",\"名字\":\"值\"}", ConvertUtil.GetKeyValueJsonByDictionary(map));
    }

    [Fact]
    public void Quotes_backslashes_and_control_characters_are_escaped()
    {
        var map = new Dictionary<string, string>
        {
            ["name"] = "x\",\"admin\":\"true",
            ["path\\"] = "line1\nline2\t\u0001",
        };
        string json = ConvertUtil.GetKeyValueJsonByDictionary(map);
        using var doc = JsonDocument.Parse(json);
        var members = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(2, members.Count); // no injected member
        Assert.Equal("x\",\"admin\":\"true", members[0].Value.GetString());
        Assert.Equal("path\\", members[1].Name);
        Assert.Equal("line1\nline2\t\u0001", members[1].Value.GetString());
    }

    [Fact]
    public void Bytes_decode_with_the_default_encoding()
    {
        Assert.Equal("你好", ConvertUtil.GetStringByByteArray(Encoding.UTF8.GetBytes("你好")));
    }
}
