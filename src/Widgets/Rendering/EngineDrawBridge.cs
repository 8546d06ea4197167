using System.Numerics;
using System.Runtime.CompilerServices;
using Runtime;

namespace Widgets.Rendering;

/// <summary>
/// Just before the back end draws, brings the UI up to date (<see cref="UiDrawList.Build"/>) and, when
/// <see cref="FillCameraDrawLists"/> is set, puts the frame's UI items into the draw list of the camera on the
/// UI event camera's object, as screen-space engine draw items (one per batch, one per text run). Engine items
/// are kept per UI item and only the vertices rewritten since the last frame are copied again, unless the
/// panel moved or its batches were rebuilt. The engine list orders by render queue alone, so queues are
/// raised where needed to keep the UI order (a higher sorting order with a lower queue).
/// </summary>
public static class EngineDrawBridge
{
    private sealed class Entry
    {
        public readonly List<DrawItem> Items = new();
        public int Version = -1;
        public Matrix4x4 ToScreen;
    }

    private static readonly ConditionalWeakTable<UiDrawItem, Entry> Entries = new();

    /// <summary>Stopwatch ticks the last <see cref="Fill"/> took (panel updates, ordering, engine list): the frame's UI drawing work.</summary>
    public static long LastFillTicks { get; private set; }

    /// <summary>
    /// Copy the UI into the UI camera's engine draw list. Off by default: the desktop back end draws the UI
    /// items themselves (<see cref="UiDrawList.Build"/>) after the cameras, and filling both would draw twice.
    /// Turn it on for back ends that only draw camera draw lists.
    /// </summary>
    public static bool FillCameraDrawLists { get; set; }

    public static void Fill(World world)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { FillList(world); }
        finally { LastFillTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start; }
    }

    private static void FillList(World world)
    {
        // Built even without a camera to draw into, so batches and render queues stay current headless.
        var items = UiDrawList.Build(world);
        var camera = EventCamera.FindForDrawing(world)?.GetComponent<Camera>();
        if (camera == null || !FillCameraDrawLists) return;
        var list = camera.DrawList;
        list.Clear();
        int queue = int.MinValue;
        for (int i = 0; i < items.Count; i++) // by index: a foreach through the read-only view boxes an enumerator
        {
            var item = items[i];
            var entry = Entries.GetValue(item, _ => new Entry());
            Sync(item, entry);
            queue = Math.Max(queue, item.RenderQueue);
            foreach (var d in entry.Items)
            {
                d.RenderQueue = queue;
                list.Add(d);
            }
        }
    }

    private static void Sync(UiDrawItem item, Entry e)
    {
        Rect? clip = item.HasClip ? new Rect(item.Clip.X, item.Clip.Y, item.Clip.Width, item.Clip.Height) : null;
        bool moved = e.ToScreen != item.ToScreen;
        if (item.TextRuns.Count > 0)
        {
            if (!moved && e.Version == item.Version && item.Kind != UiDrawItemKind.DevGui) { SetCommon(item, e, clip); return; }
            e.Items.Clear();
            float scale = MathF.Abs(item.ToScreen.M22);
            foreach (var run in item.TextRuns)
            {
                var p = Vector3.Transform(new Vector3(run.Position, 0), item.ToScreen);
                var c = run.Color;
                e.Items.Add(new DrawItem
                {
                    Space = DrawSpace.Screen,
                    Text = new Runtime.TextRun(run.Text, new Vector2(p.X, p.Y), run.FontSize * scale, new Color(c.X, c.Y, c.Z, c.W), Text.FontRegistry.AssetResolver?.Invoke(run.FontName)),
                });
            }
        }
        else
        {
            if (e.Items.Count != 1) { e.Items.Clear(); e.Items.Add(new DrawItem { Space = DrawSpace.Screen }); }
            var d = e.Items[0];
            int n = item.VertexCount;
            bool full = item.FullDirty || moved || d.Vertices.Count != n || item.Kind is UiDrawItemKind.DevGui or UiDrawItemKind.Effect;
            if (full)
            {
                d.Vertices.Clear();
                for (int i = 0; i < n; i++) d.Vertices.Add(Convert(item.Vertices[i], item.ToScreen));
                if (d.Indices.Count != n / 4 * 6)
                {
                    d.Indices.Clear();
                    for (int q = 0; q + 3 < n; q += 4)
                    {
                        d.Indices.Add(q); d.Indices.Add(q + 1); d.Indices.Add(q + 2);
                        d.Indices.Add(q); d.Indices.Add(q + 2); d.Indices.Add(q + 3);
                    }
                }
            }
            else
            {
                int to = Math.Min(item.DirtyTo, n);
                for (int i = Math.Max(0, item.DirtyFrom); i < to; i++) d.Vertices[i] = Convert(item.Vertices[i], item.ToScreen);
            }
            d.Texture = item.Texture?.Engine;
        }
        item.ClearDirty();
        e.ToScreen = item.ToScreen;
        e.Version = item.Version;
        SetCommon(item, e, clip);
    }

    private static void SetCommon(UiDrawItem item, Entry e, Rect? clip)
    {
        foreach (var d in e.Items)
        {
            d.Clip = clip;
            d.Source = item.Name;
        }
    }

    private static DrawVertex Convert(in UiVertex v, in Matrix4x4 m)
    {
        var p = Vector3.Transform(v.Position, m);
        var c = v.Color;
        return new DrawVertex(p, v.Uv, new Color32(B(c.X), B(c.Y), B(c.Z), B(c.W)));
    }

    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
