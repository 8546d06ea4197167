using Runtime;

namespace Core
{
    /// <summary>The note after consent ("MAIN/UI_PrivacytTip"): closing it continues the launcher's start.</summary>
    public sealed class PrivacytTip : Component
    {
        public const string ResourceName = "UI_PrivacytTip";

        public SceneObject? btnColse;

        private readonly PanelButtons _buttons = new();
        private bool _enabledOnce;

        protected override void OnEnable()
        {
            if (_enabledOnce) return;
            _enabledOnce = true;
            _buttons.On(btnColse, () =>
            {
                AssetsBehaviour.instance.StartDecompressUpdate();
                PanelButtons.Destroy(Owner);
            });
        }

        protected override void OnDestroy()
        {
            _buttons.RemoveAll();
            btnColse = null;
        }
    }
}
