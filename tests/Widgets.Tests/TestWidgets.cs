using System.Numerics;
using Runtime;
using Widgets.Rendering;

namespace Widgets.Tests;

/// <summary>A plain coloured quad that counts its refills.</summary>
public sealed class CountingQuad : Widget
{
    public int Fills;

    protected override void OnFill(GeometryBuffer g)
    {
        Fills++;
        var r = LocalRect;
        g.AddQuad(r.X, r.Y, r.Z, r.W, 0, 1, 1, 0, DrawColor);
    }
}

/// <summary>Records the order in which handlers see events.</summary>
public sealed class EventLog : Component, IWidgetEventHandler
{
    public readonly List<string> Events = new();
    public static List<string>? Shared;

    private void Note(string e) { Events.Add(e); Shared?.Add("component:" + e); }

    public void OnClick() => Note("click");
    public void OnDoubleClick() => Note("double");
    public void OnPress(bool p) => Note(p ? "press" : "release");
    public void OnDragStart() => Note("dragstart");
    public void OnDrag(Vector2 d) => Note("drag");
    public void OnDragEnd() => Note("dragend");
    public void OnDrop(SceneObject o) => Note("drop:" + o.Name);
    public void OnHover(bool h) => Note(h ? "hover" : "unhover");
}
