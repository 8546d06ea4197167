using Runtime;

/// <summary>
/// Runs the engine's delayed actions. The engine component itself is disabled until the game starts, and a
/// disabled component runs no routines, so they live on this always-enabled companion on the same object.
/// </summary>
internal sealed class EngineRoutines : Component
{
}
