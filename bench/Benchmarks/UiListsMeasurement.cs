using System.Diagnostics;
using System.Numerics;
using Runtime;
using Scripting;
using Widgets;
using Widgets.Testing;

namespace Benchmarks;

/// <summary>
/// The three virtualised lists with 100 and with 100,000 entries, scrolled 37 units a frame (the item step is
/// 110) after a warm-up, driven by the panel and by pointer drags; each setting runs several times and the
/// median is reported. Also: start-up time and memory, clones after start-up, callbacks per frame, draw items,
/// the ring list's jump, and what a Lua data callback costs through the binding.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure ui-lists
/// </summary>
public static class UiListsMeasurement
{
    private const int WarmUp = 300, Frames = 2000, Runs = 5, WindowWarmUp = 3000;
    private const float Step = 37;

    private enum Kind { Grid, Ring, DragRing }

    [Measurement("ui-lists")]
    public static int Run(string[] args)
    {
        EngineLog.Sink = null;
        if (args.Contains("--window"))
        {
            bool drawn = WindowFrameBytes();
            Console.WriteLine(drawn ? "ui-lists: PASS" : "ui-lists: FAIL");
            return drawn ? 0 : 1;
        }
        Console.WriteLine($"cores {Environment.ProcessorCount}, server GC {System.Runtime.GCSettings.IsServerGC}");
        Console.WriteLine("list       driver   entries  start ms  start KB  clones  frame us(p50)  p99  ui-step us  step bytes  bytes/frame  still bytes  callbacks/frame  max  draw items  clones after");
        bool pass = true;
        // Every setting once, untimed, three times over: the process settles (compilation tiers) before anything counts.
        for (int w = 0; w < 3; w++)
            foreach (var kind in new[] { Kind.Grid, Kind.Ring, Kind.DragRing })
                foreach (bool drag in new[] { false, true })
                    foreach (int n in new[] { 100, 100_000 }) Once(kind, drag, n);
        foreach (var kind in new[] { Kind.Grid, Kind.Ring, Kind.DragRing })
            foreach (bool drag in new[] { false, true })
            {
                if (kind == Kind.DragRing && !drag) continue; // it follows only drags and their momentum
                // Small and large runs alternate, so the process warming up (tiered compilation) weighs on both alike.
                var smallRuns = new List<Result>();
                var largeRuns = new List<Result>();
                for (int r = 0; r < Runs; r++)
                {
                    smallRuns.Add(Once(kind, drag, 100));
                    largeRuns.Add(Once(kind, drag, 100_000));
                }
                var small = Median(kind, drag, 100, smallRuns);
                var large = Median(kind, drag, 100_000, largeRuns);
                double ratio = large.FrameP50 / small.FrameP50;
                // Neither the list's own step nor the whole frame (engine, panel refill, label layout) may allocate.
                bool ok = ratio <= 1.2 && large.StepBytes == 0 && small.StepBytes == 0 && large.ClonesAfter == 0 && small.ClonesAfter == 0
                    && large.BytesPerFrame == 0 && small.BytesPerFrame == 0 && large.StillBytes == 0 && small.StillBytes == 0;
                pass &= ok;
                Console.WriteLine($"  100,000 / 100 frame cost {ratio:F2} {(ok ? "PASS" : "FAIL")}");
            }
        pass &= FrameBytes();
        RingJump();
        LuaCallback();
        Console.WriteLine(pass ? "ui-lists: PASS" : "ui-lists: FAIL");
        return 0;
    }

    private sealed record Result(double StartMs, double StartKb, int Clones, double FrameP50, double FrameP99, double StepUs, double StepBytes,
        long BytesPerFrame, long StillBytes, double CallbacksPerFrame, int MaxCallbacks, int DrawItems, int ClonesAfter);

    private static Result Median(Kind kind, bool drag, int entries, List<Result> all)
    {
        var runs = all.OrderBy(r => r.FrameP50).ToList();
        var m = runs[Runs / 2];
        Console.WriteLine($"{kind,-9}  {(drag ? "drag " : "panel"),-6}  {entries,8}  {m.StartMs,8:F2}  {m.StartKb,8:F0}  {m.Clones,6}  {m.FrameP50,13:F1}  {m.FrameP99,4:F0}  {m.StepUs,10:F2}  {m.StepBytes,10:F0}  {m.BytesPerFrame,11}  {m.StillBytes,11}  {m.CallbacksPerFrame,15:F2}  {m.MaxCallbacks,3}  {m.DrawItems,10}  {m.ClonesAfter,12}");
        return m;
    }

    /// <summary>A list scene: a 400 x 720 clip region, 100 x 100 items with gaps of 10, one per row.</summary>
    private sealed class Scene
    {
        public readonly UiTestHost Host = new(dt: 1.0 / 60.0);
        public readonly SceneObject ListObject;
        public readonly ClipPanel Panel;
        public readonly ScrollView Scroll;
        public readonly SceneObject Template;
        public readonly SceneObject Root;
        public VirtualListBase List = null!;
        public int Callbacks;
        public readonly string[] Texts;

        public Scene(int entries)
        {
            Host.CameraObject.AddComponent<Camera>();
            Host.World.DrawBackEnd = null;
            var holder = Host.Add("holder");
            ListObject = Host.Add("list", holder);
            ListObject.SetActive(false);
            Panel = ListObject.AddComponent<ClipPanel>();
            Panel.Clipping = PanelClipping.SoftClip;
            Panel.BaseClipRegion = new Vector4(0, 0, 400, 720);
            Panel.ClipSoftness = Vector2.Zero;
            Scroll = ListObject.AddComponent<ScrollView>();
            Scroll.RestrictWithinPanel = false;
            Scroll.DragEffect = DragEffect.None;
            var hit = Host.Add("hit", holder);
            hit.AddComponent<HitBox>().Size = new Vector3(400, 720, 1);
            hit.AddComponent<ScrollDragForwarder>().ScrollView = Scroll;
            var atlas = new SpriteAtlas("bench", new UiTexture("bench.png", 64, 64));
            atlas.Add(new SpriteData { Name = "s", Width = 16, Height = 16 });
            Template = Host.Add("template");
            var face = Template.AddComponent<SpriteWidget>();
            (face.Atlas, face.SpriteName, face.Width, face.Height) = (atlas, "s", 100, 100);
            var label = Host.Add("Text", Template).AddComponent<Label>();
            (label.Width, label.Height, label.FontSize) = (90, 30, 20);
            Template.SetActive(false);
            Texts = Enumerable.Range(0, entries).Select(i => (i % 1_000_000).ToString("D6")).ToArray();
            Root = ListObject;
        }

        /// <summary>The C# data callback: the label shows the entry's text, the sprite a colour from its index.</summary>
        public void Fill(SceneObject item, int index, int number)
        {
            Callbacks++;
            item.GetComponent<SpriteWidget>()!.Color = new Vector4((index & 7) / 7f, 0.5f, 1, 1);
            item.GetChild(0).GetComponent<Label>()!.Text = Texts[index];
        }

        public int Items => ListObject.Find("ROOT")?.ChildCount ?? 0;

        /// <summary>A list of 100 x 100 items with gaps of 10 on the list object, which then wakes.</summary>
        public T AddList<T>(Vector2 grid) where T : VirtualListBase, new()
        {
            var list = ListObject.AddComponent<T>();
            (list._gridSize, list._itemSize, list._spaceSize) = (grid, new Vector2(100, 100), new Vector2(10, 10));
            ListObject.SetActive(true);
            List = list;
            return list;
        }
    }

    private static Result Once(Kind kind, bool drag, int entries)
    {
        var s = new Scene(entries);
        GC.Collect();
        long mem = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        s.Scroll.Movement = ScrollMovement.Vertical;
        switch (kind)
        {
            case Kind.Grid:
                s.AddList<UIScrollGrid>(new Vector2(1, 1)).SetData(s.Template, entries, 0, s.Fill);
                break;
            case Kind.Ring:
                s.AddList<UIScrollViewEx>(new Vector2(1, 1)).SetData(s.Template, entries, 9, s.Fill);
                s.Host.Step(2);
                break;
            default:
                s.AddList<UIScrollViewExEx>(new Vector2(1, 7)).SetData(s.Template, entries, 0, s.Fill);
                s.Host.Step(2);
                break;
        }
        double startMs = sw.Elapsed.TotalMilliseconds;
        double startKb = (GC.GetAllocatedBytesForCurrentThread() - mem) / 1024.0;
        int clones = s.Items;

        // Scroll down through the data and back, 37 units a frame, turning at the ends.
        float range = Math.Max((entries - 7) * 110f, 110f), at = 0, dir = 1;
        var pointer = s.Host.ScreenOf(s.ListObject);
        if (drag) { s.Host.PointerDown(pointer); s.Host.Step(); }
        float Next()
        {
            if (at + dir * Step > range || at + dir * Step < 0) dir = -dir;
            at += dir * Step;
            return dir * Step;
        }
        void Frame()
        {
            float d = Next();
            if (drag) s.Host.PointerMove(0, -d);
            else s.Panel.MoveRelative(new Vector3(0, d, 0));
            s.Host.Step();
        }
        for (int f = 0; f < WarmUp; f++) Frame();

        var times = new double[Frames];
        var steps = new double[Frames];
        int maxCallbacks = 0, callbacksBefore = s.Callbacks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var frame = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            int c = s.Callbacks;
            frame.Restart();
            Frame();
            times[f] = frame.Elapsed.TotalMicroseconds;
            maxCallbacks = Math.Max(maxCallbacks, s.Callbacks - c);
        }
        bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / Frames;
        double perFrame = (s.Callbacks - callbacksBefore) / (double)Frames;
        // The same scene standing still: what a frame allocates when nothing scrolls.
        long still = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Step(500);
        still = (GC.GetAllocatedBytesForCurrentThread() - still) / 500;

        // The list's own late step alone, with the panel moved by a step each time.
        if (!drag)
        {
            var late = typeof(Component).GetMethod("OnLateUpdate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var call = (Action)Delegate.CreateDelegate(typeof(Action), s.List, late);
            var t = Stopwatch.StartNew();
            for (int f = 0; f < Frames; f++) { Frame(); }
            long stepBytes = GC.GetAllocatedBytesForCurrentThread();
            t.Restart();
            for (int f = 0; f < Frames; f++)
            {
                s.Panel.MoveRelative(new Vector3(0, Next(), 0));
                call();
            }
            steps[0] = t.Elapsed.TotalMicroseconds / Frames;
            steps[1] = (GC.GetAllocatedBytesForCurrentThread() - stepBytes) / (double)Frames;
        }
        Array.Sort(times);
        int drawItems = s.Panel.Widgets.Count;
        return new Result(startMs, startKb, clones, times[Frames / 2], times[Frames * 99 / 100], steps[0], steps[1], bytes, still, perFrame, maxCallbacks,
            drawItems, s.Items - clones);
    }

    /// <summary>
    /// What whole frames allocate: the engine's empty frame, a grid list scrolling whose callback sets texts it
    /// already has, and one whose callback makes each entry's text anew (then a frame costs what those strings take).
    /// </summary>
    private static bool FrameBytes()
    {
        var empty = new UiTestHost(dt: 1.0 / 60.0);
        empty.World.DrawBackEnd = null;
        empty.Step(100);
        long b = GC.GetAllocatedBytesForCurrentThread();
        empty.Step(Frames);
        double emptyBytes = (GC.GetAllocatedBytesForCurrentThread() - b) / (double)Frames;

        double Scroll(bool newStrings, out double callbacksPerFrame)
        {
            var s = new Scene(100_000);
            s.Scroll.Movement = ScrollMovement.Vertical;
            s.AddList<UIScrollGrid>(new Vector2(1, 1)).SetData(s.Template, 100_000, 0, newStrings
                ? (item, index, number) => { s.Callbacks++; item.GetChild(0).GetComponent<Label>()!.Text = index.ToString("D6"); }
                : s.Fill);
            for (int f = 0; f < WarmUp; f++) { s.Panel.MoveRelative(new Vector3(0, Step, 0)); s.Host.Step(); }
            int calls = s.Callbacks;
            long at = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < Frames; f++) { s.Panel.MoveRelative(new Vector3(0, Step, 0)); s.Host.Step(); }
            callbacksPerFrame = (s.Callbacks - calls) / (double)Frames;
            return (GC.GetAllocatedBytesForCurrentThread() - at) / (double)Frames;
        }
        double kept = Scroll(false, out _);
        double made = Scroll(true, out double perFrame);
        bool window = WindowFrameBytes();
        // A six-digit string is 22 + 2 x 6 bytes of characters, rounded up to 40 with its header.
        double perString = perFrame > 0 ? made / perFrame : 0;
        bool ok = emptyBytes == 0 && kept == 0;
        Console.WriteLine($"frame bytes: empty engine frame {emptyBytes:F1}, scrolling with texts it has {kept:F1}, " +
            $"with a new string per entering entry {made:F1} ({perFrame:F2} callbacks/frame, {perString:F0} B per new text) {(ok ? "PASS" : "FAIL")}");
        return ok && window;
    }

    /// <summary>
    /// The same grid drawn by the window back end (under a display; skipped without one): what a whole drawn frame
    /// allocates on the main thread, the back end's drawing included, while scrolling and standing still. Either
    /// allocating fails the run. `-- measure ui-lists --window` runs this part alone.
    /// </summary>
    private static bool WindowFrameBytes()
    {
        var s = new Scene(100_000);
        Runtime.Raylib.RaylibBackEnd backEnd;
        try { backEnd = Runtime.Raylib.RaylibBackEnd.Open(1280, 720, "ui-lists", Fixtures.ProbeFiles.RepoFile("content")); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.WriteLine("window frame bytes: no window (" + e.Message + "), not judged");
            return true;
        }
        using (backEnd)
        {
            s.Host.World.DrawBackEnd = backEnd;
            s.Scroll.Movement = ScrollMovement.Vertical;
            s.AddList<UIScrollGrid>(new Vector2(1, 1)).SetData(s.Template, 100_000, 0, s.Fill);
            // A longer warm-up than the headless runs': run alone (--window), the process is young, and the runtime's
            // own tier-up of hot methods then shows as a few bytes on this thread.
            for (int f = 0; f < WindowWarmUp; f++) { s.Panel.MoveRelative(new Vector3(0, Step, 0)); s.Host.Step(); }
            const int frames = 500;
            long at = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++) { s.Panel.MoveRelative(new Vector3(0, Step, 0)); s.Host.Step(); }
            double scrolling = (GC.GetAllocatedBytesForCurrentThread() - at) / (double)frames;
            s.Host.Step(50);
            at = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Step(frames);
            double still = (GC.GetAllocatedBytesForCurrentThread() - at) / (double)frames;
            bool ok = scrolling == 0 && still == 0;
            Console.WriteLine($"window frame bytes: {scrolling:F1} a drawn frame while scrolling, {still:F1} standing still {(ok ? "PASS" : "FAIL")}");
            return ok;
        }
    }

    /// <summary>A jump of about 5,000 entries in one frame: the ring list hands out only the slots it ends on.</summary>
    private static void RingJump()
    {
        var s = new Scene(100_000);
        var r = s.AddList<UIScrollViewEx>(new Vector2(1, 1));
        r.SetData(s.Template, 100_000, 9, s.Fill);
        s.Host.Step(3);
        int before = s.Callbacks;
        var sw = Stopwatch.StartNew();
        s.Panel.MoveRelative(new Vector3(0, 5000 * 110, 0));
        s.Host.Step();
        Console.WriteLine($"ring list jump of 5,000 entries: {s.Callbacks - before} callbacks (slots {r.SlotCount}), frame {sw.Elapsed.TotalMicroseconds:F0} us");
    }

    /// <summary>The binding's cost of one data callback (item object, index, number) into a Lua function.</summary>
    private static void LuaCallback()
    {
        var s = new Scene(100);
        using var state = new ScriptState();
        state.OpenLibs();
        state.Binder.BindAll();
        var empty = ScriptDelegates.Create<ScrollViewDataChangeUpdate>((ScriptFunction)state.Execute("return function(item, index, number) end")![0]!)!;
        var full = ScriptDelegates.Create<ScrollViewDataChangeUpdate>((ScriptFunction)state.Execute(
            "return function(item, index, number) item:GetChild(0):GetComponent('Label').Text = tostring(index) end")![0]!)!;
        var item = Core.Utilities.Resourcer.Clone(s.Template, s.Host.RootObject)!;
        foreach (var (name, cb) in new[] { ("empty Lua callback", empty), ("Lua callback setting a label", full) })
        {
            for (int i = 0; i < 10_000; i++) cb(item, i, 0);
            const int calls = 200_000;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++) cb(item, i, 0);
            double ns = sw.Elapsed.TotalNanoseconds / calls;
            Console.WriteLine($"{name}: {ns / 1000:F2} us/call, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)calls:F1} B/call");
        }
    }
}
