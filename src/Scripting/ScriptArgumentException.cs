namespace Scripting;

/// <summary>Thrown by glue when script arguments do not fit; becomes a Lua error with the message as is.</summary>
public sealed class ScriptArgumentException(string message) : Exception(message);
