using Core.Utilities;
using Runtime;

namespace Core
{
    /// <summary>
    /// The consent panel ("MAIN/UI_LoginPrivacytPanel"): three buttons open the agreement texts, accept stores
    /// the consent, tells the host and shows the note, decline quits. The texts and layout are the resource's.
    /// </summary>
    public sealed class LoginPrivacytPanel : Component
    {
        public const string ResourceName = "UI_LoginPrivacytPanel";
        public const string ConsentKey = "LoginPrivacyt_key";
        public const string HostClass = "com.brel.plugins.MainActivity";

        public SceneObject? btnOk;
        public SceneObject? btnCancle;
        public SceneObject? btnColse;
        public SceneObject? btnAgree1;
        public SceneObject? btnAgree2;
        public SceneObject? btnAgree3;
        public LoginAgreementPanel? agreePanel;

        private readonly PanelButtons _buttons = new();
        private bool _enabledOnce;

        protected override void OnEnable()
        {
            if (_enabledOnce) return;
            _enabledOnce = true;
            _buttons.On(btnAgree1, () => ShowAgreeView(1));
            _buttons.On(btnAgree2, () => ShowAgreeView(2));
            _buttons.On(btnAgree3, () => ShowAgreeView(3));
            _buttons.On(btnOk, Accept);
            _buttons.On(btnCancle, Decline);
            _buttons.On(btnColse, Decline);
        }

        protected override void OnDestroy()
        {
            _buttons.RemoveAll();
            btnOk = btnCancle = btnColse = btnAgree1 = btnAgree2 = btnAgree3 = null;
        }

        /// <summary>Opens the agreement text <paramref name="type"/> (1 to 3), replacing a view opened before.</summary>
        public void ShowAgreeView(int type)
        {
            CloseAgreeView();
            var go = PanelButtons.Make(LoginAgreementPanel.ResourceName);
            agreePanel = go?.GetComponent<LoginAgreementPanel>();
            agreePanel?.ShowView(type);
        }

        private void Accept()
        {
            Util.SetInt(ConsentKey, 1);
            SDKHelper.instance?.callStringMethod(HostClass, "AgreedPrivacy", "1");
            PanelButtons.Make(PrivacytTip.ResourceName);
            CloseAgreeView();
            PanelButtons.Destroy(Owner);
        }

        private void Decline()
        {
            CloseAgreeView();
            PanelButtons.Destroy(Owner);
            AppState.Quit();
        }

        private void CloseAgreeView()
        {
            if (agreePanel != null) PanelButtons.Destroy(agreePanel.Owner);
            agreePanel = null;
        }
    }
}
