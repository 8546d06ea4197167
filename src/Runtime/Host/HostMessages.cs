using System.Reflection;

namespace Runtime;

/// <summary>
/// Messages from the host to a named scene object: from any thread, delivered at the start of the next frame
/// by calling the public method of that name taking one text on each of the object's components.
/// </summary>
public static class HostMessages
{
    public static void Send(string objectName, string method, string argument) =>
        MainThread.Post(() => Deliver(objectName, method, argument));

    /// <summary>Delivers at once (main thread); false when no object or method took it.</summary>
    public static bool Deliver(string objectName, string method, string argument)
    {
        var target = World.Current.Find(objectName);
        if (target == null)
        {
            EngineLog.Warning($"host message {method}: no object '{objectName}'");
            return false;
        }
        bool delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            var mi = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            if (mi == null) continue;
            delivered = true;
            try { mi.Invoke(c, [argument]); }
            catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex); }
        }
        if (!delivered) EngineLog.Warning($"host message: '{objectName}' has no method {method}(string)");
        return delivered;
    }
}
