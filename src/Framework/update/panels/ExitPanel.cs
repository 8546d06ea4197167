using Runtime;

namespace Core
{
    /// <summary>The quit question ("MAIN/UI_ExitPanel"): OK hands the exit to the SDK, Cancel closes it; its end clears the SDK's shown flag.</summary>
    public sealed class ExitPanel : Component
    {
        public const string ResourceName = "UI_ExitPanel";

        public SceneObject? btnOk;
        public SceneObject? btnCancle;

        private readonly PanelButtons _buttons = new();
        private bool _enabledOnce;

        protected override void OnEnable()
        {
            if (_enabledOnce) return;
            _enabledOnce = true;
            _buttons.On(btnOk, () => SDKHelper.instance?.DoExit());
            _buttons.On(btnCancle, () => PanelButtons.Destroy(Owner));
        }

        protected override void OnDestroy()
        {
            _buttons.RemoveAll();
            btnOk = btnCancle = null;
            SDKHelper.showExitPanel = false;
        }
    }
}
