namespace Runtime;

/// <summary>
/// Told when a watched object's local position, rotation, scale, parent or own active flag changes, so that
/// caches built from transforms (a panel's geometry in its own space) refresh only what moved instead of
/// comparing every object each frame. Register with <see cref="SceneObject.AddTransformWatcher"/>.
/// </summary>
public interface ITransformWatcher
{
    /// <summary>
    /// Called inside the change, once the new value is set. Keep it to noting the change: do not add or remove
    /// watchers or change the hierarchy from here.
    /// </summary>
    void OnTransformChanged(SceneObject changed);
}
