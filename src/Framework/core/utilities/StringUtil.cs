using System.Text;

/// <summary>Joins texts for the client's own messages.</summary>
public static class StringUtil
{
    public static string Append(params string?[]? args)
    {
        if (args == null) return "";
        var sb = new StringBuilder();
        foreach (string? s in args) sb.Append(s);
        return sb.ToString();
    }

    /// <summary>Joins the text forms of the values; a null element adds nothing.</summary>
    public static string Append(params object?[]? args)
    {
        if (args == null) return "";
        var sb = new StringBuilder();
        foreach (object? o in args)
        {
            if (o != null) sb.Append(o);
        }
        return sb.ToString();
    }
}
