using System.Globalization;
using Runtime;
using Widgets;

/// <summary>
/// Developer overlay: the frame rate measured every <see cref="updateInterval"/> seconds of real time, the
/// average of those measurements, and the managed heap in use, drawn as one line with the developer GUI.
/// </summary>
public sealed class ShowFPS : Component
{
    private const string Format = "FPS:{0},avgFPS:{1},Mem:{2}kb";
    private static readonly DevGui.Rect LabelRect = new(200, 0, 500, 25);

    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float currFPS;
    public float totalFPS;
    public int totalFrames;
    public float avgFPS;

    private long _startFrame;

    protected override void OnStart()
    {
        lastInterval = World.Time.RealSinceStart;
        frames = 0;
        _startFrame = World.Time.FrameCount;
    }

    protected override void OnUpdate()
    {
        // The frame the measurement starts in is its zero point: only frames after it count, so a steady pace
        // of N frames a second measures N.
        if (World.Time.FrameCount == _startFrame) return;
        frames++;
        double now = World.Time.RealSinceStart;
        if (now <= lastInterval + updateInterval) return;
        currFPS = (float)(frames / (now - lastInterval));
        totalFPS += currFPS;
        totalFrames++;
        avgFPS = totalFPS / totalFrames;
        frames = 0;
        lastInterval = now;
    }

    protected override void OnDevGui() => DevGui.Label(LabelRect, Text);

    /// <summary>The line the overlay shows.</summary>
    public string Text => string.Format(CultureInfo.InvariantCulture, Format,
        currFPS.ToString("f2", CultureInfo.InvariantCulture), getAvgFps(), MemoryStats.UsedHeapSize >> 10);

    public string getAvgFps() => avgFPS.ToString("f2", CultureInfo.InvariantCulture);
}
