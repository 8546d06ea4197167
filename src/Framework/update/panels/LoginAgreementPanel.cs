using Runtime;

namespace Core
{
    /// <summary>One agreement text of the consent panel ("MAIN/UI_LoginAgreementPanel"): shows only the chosen one of its three texts.</summary>
    public sealed class LoginAgreementPanel : Component
    {
        public const string ResourceName = "UI_LoginAgreementPanel";

        public SceneObject? btnOk;
        public SceneObject? btnColse;
        public SceneObject? contentNode1;
        public SceneObject? contentNode2;
        public SceneObject? contentNode3;

        private readonly PanelButtons _buttons = new();
        private bool _enabledOnce;

        protected override void OnEnable()
        {
            if (_enabledOnce) return;
            _enabledOnce = true;
            _buttons.On(btnOk, Close);
            _buttons.On(btnColse, Close);
        }

        protected override void OnDestroy()
        {
            _buttons.RemoveAll();
            btnOk = btnColse = null;
            contentNode1 = contentNode2 = contentNode3 = null;
        }

        /// <summary>Shows text 1, 2 or 3 alone; any other value hides all three.</summary>
        public void ShowView(int type)
        {
            SetShown(contentNode1, type == 1);
            SetShown(contentNode2, type == 2);
            SetShown(contentNode3, type == 3);
        }

        private void Close() => PanelButtons.Destroy(Owner);

        private static void SetShown(SceneObject? node, bool shown)
        {
            if (Alive.Is(node)) node!.SetActive(shown);
        }
    }
}
