namespace Runtime;

/// <summary>Base of loaded content (textures, texts, materials, sounds, templates...). Destroying an asset frees what it holds.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }

    /// <summary>The built-in resource path it was loaded from ("" when made in code).</summary>
    public string SourcePath { get; internal set; } = "";

    internal override void DestroyImmediately()
    {
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Frees what the asset holds; called once.</summary>
    protected virtual void OnDestroyed() { }
}
