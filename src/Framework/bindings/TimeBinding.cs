using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Time"/> as <c>Runtime.Time</c>: frame times, time scale and frame count.</summary>
    internal sealed class TimeBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<TimeBinding>("Runtime.Time")
                .StaticProperty("DeltaTime", () => Time.DeltaTime)
                .StaticProperty("UnscaledDeltaTime", () => Time.UnscaledDeltaTime)
                .StaticProperty("TimeScale", () => Time.TimeScale, v => Time.TimeScale = v)
                .StaticProperty("FrameCount", () => Time.FrameCount)
                .StaticProperty("SinceStart", () => Time.SinceStart)
                .StaticProperty("RealSinceStart", () => Time.RealSinceStart)
                .StaticProperty("TargetFrameRate", () => Time.TargetFrameRate, v => Time.TargetFrameRate = v)
                .Leaf("DeltaTime", "UnscaledDeltaTime", "TimeScale", "FrameCount", "SinceStart", "RealSinceStart", "TargetFrameRate");
        }
    }
}
