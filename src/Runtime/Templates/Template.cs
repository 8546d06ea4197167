namespace Runtime;

/// <summary>
/// An object hierarchy kept as content: its objects never wake and are never found in the scene.
/// <see cref="Instantiate"/> makes live deep copies.
/// </summary>
public sealed class Template : Asset
{
    public Template(string name, SceneObject root) : base(name)
    {
        if (!root.IsTemplate) throw new ArgumentException("the root must be a detached template hierarchy", nameof(root));
        Root = root;
    }

    /// <summary>The template's own hierarchy (read it, copy it; do not put it into the world).</summary>
    public SceneObject Root { get; }

    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var copy = ObjectCopier.Instantiate(Root, parent);
        copy.Name = Root.Name + "(Clone)";
        return copy;
    }

    /// <summary>Makes a template from a copy of a live object (the copy keeps the source's name).</summary>
    public static Template FromObject(SceneObject source, string? name = null)
    {
        var root = ObjectCopier.BuildDetached(source, source.World);
        root.Name = source.Name;
        return new Template(name ?? source.Name, root);
    }

    protected override void OnDestroyed() => EngineObject.DestroyNow(Root);
}
