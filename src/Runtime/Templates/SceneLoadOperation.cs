namespace Runtime;

/// <summary>
/// A scene loading over frames: progress reaches 0.9 when the content is read, and the scene replaces the
/// open one (progress 1, done) in a later frame once <see cref="AllowActivation"/> is true.
/// </summary>
public sealed class SceneLoadOperation : LoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>When false the load holds at 0.9 until it is set.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Set when the load stopped without replacing the open scene (superseded, or unreadable).</summary>
    public bool Cancelled { get; internal set; }
}
