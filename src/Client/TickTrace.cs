using Common.Utils;
using Runtime;

namespace Client;

/// <summary>With --trace-ticks: a tick that writes one line each time the engine pumps the tick scheduler.</summary>
internal sealed class TickTrace : Tick
{
    public override void Update(float delay) => EngineLog.Info("tick pump frame=" + Time.FrameCount);
}
