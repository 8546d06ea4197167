namespace Widgets;

/// <summary>
/// The check made when a draw call's material is made: whether its shader is known by name. The resource
/// layer sets both hooks; unset, every shader counts as found. A missing shader is reported once per name,
/// since batches are remade whenever a panel regroups its widgets.
/// </summary>
public static class UiShaders
{
    /// <summary>Whether a shader of this name can be found.</summary>
    public static Func<string, bool>? Exists;

    /// <summary>Writes the error line naming a missing shader.</summary>
    public static Action<string>? ReportMissing;

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    internal static void Check(string shaderName)
    {
        if (Exists == null || Exists(shaderName)) return;
        lock (Reported)
            if (!Reported.Add(shaderName)) return;
        ReportMissing?.Invoke(shaderName);
    }

    /// <summary>Forgets which names were reported (tests, a restart).</summary>
    public static void Reset()
    {
        lock (Reported) Reported.Clear();
    }
}
