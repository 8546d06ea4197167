using Runtime;

/// <summary>
/// The scene-roots component of the first scene. A placeholder for now: it holds its place among the first
/// scene's components (after the configuration and the engine) until the scene roots and touch lock are in.
/// </summary>
public class Scene : Component
{
}
