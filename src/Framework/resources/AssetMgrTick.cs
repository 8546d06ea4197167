using Common.Utils;

namespace Core
{
    /// <summary>
    /// Steps the asset manager once a frame through the engine's tick scheduler until the launcher steps it
    /// itself (<see cref="AssetMgr.StepFromLauncher"/>).
    /// </summary>
    internal sealed class AssetMgrTick : Tick
    {
        private static AssetMgrTick? _tick;

        /// <summary>Schedules the one tick unless it is scheduled already.</summary>
        internal static void Ensure()
        {
            if (_tick != null && _tick.isValid && TickManager.GetIns().IsRegister(_tick)) return;
            _tick = new AssetMgrTick();
        }

        public override void Update(float delay)
        {
            if (AssetMgr.stepByTick) AssetMgr.instance.Step();
        }
    }
}
