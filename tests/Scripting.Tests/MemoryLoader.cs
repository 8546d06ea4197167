using System.Text;
using Scripting;

namespace Scripting.Tests;

/// <summary>A script loader over an in-memory set of files; records every name asked for.</summary>
public sealed class MemoryLoader : ScriptLoader
{
    public Dictionary<string, string> Files { get; } = new();
    public List<string> Asked { get; } = new();

    public override byte[]? ReadFile(string fileName)
    {
        Asked.Add(fileName);
        return Files.TryGetValue(fileName, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }
}
