using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of the developer overlays <see cref="ShowFPS"/> and <see cref="SystemQualitySeting"/>: their
    /// settings and what they show, so that probes and sample screens can set and read them.
    /// </summary>
    internal sealed class DevOverlaysBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ShowFPS>("ShowFPS")
                .Property("updateInterval", f => f.updateInterval, (f, v) => f.updateInterval = v)
                .Property("lastInterval", f => f.lastInterval)
                .Property("frames", f => f.frames)
                .Property("currFPS", f => f.currFPS)
                .Property("totalFPS", f => f.totalFPS)
                .Property("totalFrames", f => f.totalFrames)
                .Property("avgFPS", f => f.avgFPS)
                .Property("Text", f => f.Text)
                .Method("getAvgFps", f => f.getAvgFps());
            b.Class<SystemQualitySeting>("SystemQualitySeting")
                .Property("state", q => q.state, (q, v) => q.state = v)
                .Property("quality_type", q => q.quality_type, (q, v) => q.quality_type = v)
                .Property("Projection", q => q.Projection)
                .Property("Cascades", q => q.Cascades)
                .Property("Distance", q => q.Distance)
                .Property("Levels", q => q.Levels);
        }
    }
}
