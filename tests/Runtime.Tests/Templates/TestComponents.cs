using System.Numerics;
using Runtime;

namespace Runtime.Tests.Templates;

[Serializable]
public class Stats
{
    public int Hp;
    public List<int> Marks = new();
}

/// <summary>A component with one field of each kind the copier and the JSON form handle.</summary>
public sealed class Holder : Component
{
    public static readonly List<string> Woken = new();

    public int Count;
    public float Speed;
    public string Label = "";
    public Vector3 Offset;
    public Color Tint = Color.White;
    public Reachability Mode;
    public SceneObject? Target;
    public Holder? Partner;
    public SceneObject? Outside;
    public List<SceneObject> Items = new();
    public Holder[] Partners = [];
    public Stats Stats = new();
    public Texture? Icon;
    [SavedField] private int _secret;
    [NonSerialized] public int Scratch;

    public int Secret { get => _secret; set => _secret = value; }

    protected internal override void OnWake()
    {
        // Everything is copied before anything wakes: the partner's fields are already set.
        Woken.Add($"{Owner.PathFromRoot}:{Partner?.Label}");
    }
}
