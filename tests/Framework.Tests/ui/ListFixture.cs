using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>
/// A list object in a headless UI scene: a soft-clipped panel (no soft edge unless asked) with a scroll view,
/// an item template, the error lines written, and a recorder of what the data callback was told.
/// </summary>
internal sealed class ListFixture : IDisposable
{
    public ListFixture(ScrollMovement movement, Vector4 clip, Vector2 softness = default)
    {
        Host = new UiTestHost();
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += OnLine;
        ListObject = Host.Add("list");
        Panel = ListObject.AddComponent<ClipPanel>();
        Panel.Clipping = PanelClipping.SoftClip;
        Panel.BaseClipRegion = clip;
        Panel.ClipSoftness = softness;
        Scroll = ListObject.AddComponent<ScrollView>();
        Scroll.Movement = movement;
        Template = Host.Add("template");
        Template.LocalScale = new Vector3(2, 2, 1);
    }

    public UiTestHost Host { get; }
    public SceneObject ListObject { get; }
    public ClipPanel Panel { get; }
    public ScrollView Scroll { get; }
    public SceneObject Template { get; }
    public List<string> Errors { get; } = new();
    public List<string> Lines { get; } = new();

    /// <summary>Every data callback in order: (item, 0-based index, number).</summary>
    public List<(SceneObject Item, int Index, int Number)> Calls { get; } = new();

    /// <summary>The index each item object was last handed.</summary>
    public Dictionary<SceneObject, int> Shown { get; } = new();

    public ScrollViewDataChangeUpdate OnData => (item, index, number) =>
    {
        Calls.Add((item, index, number));
        Shown[item] = index;
    };

    public List<int> CalledIndices => Calls.Select(c => c.Index).ToList();

    public T AddList<T>(Vector2 grid, Vector2 item, Vector2 space) where T : VirtualListBase, new()
    {
        // Added to an inactive object so the sizes are in place before it wakes and is enabled.
        ListObject.SetActive(false);
        var list = ListObject.AddComponent<T>();
        list._gridSize = grid;
        list._itemSize = item;
        list._spaceSize = space;
        ListObject.SetActive(true);
        return list;
    }

    public Vector3 PanelPosition => ListObject.LocalPosition;

    /// <summary>Moves the content as a drag would (panel one way, clip offset the other) and runs a frame.</summary>
    public void Move(float dx, float dy)
    {
        Panel.MoveRelative(new Vector3(dx, dy, 0));
        Host.Step();
    }

    private void OnLine(string text, string stack, LogKind kind)
    {
        Lines.Add(text);
        if (kind is LogKind.Error or LogKind.Exception) Errors.Add(text);
    }

    public void Dispose() => EngineLog.MessageReceived -= OnLine;
}
