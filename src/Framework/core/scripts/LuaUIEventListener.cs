using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Input;

namespace Core.Common
{
    /// <summary>
    /// Forwards the widget toolkit's events of its object to script handlers named after them ("OnClick",
    /// "OnPress", "OnDrag", ...), the object itself always first. Except drag start, drag and drag end, an event
    /// passes only while the object has an enabled collider (its hit box). A click first tells the tutorial
    /// script ("NoviceGuideManager.AfterClickButton", with "Parent/Name"), a press first tells the trigger
    /// script ("TriggerManager.AfterClickButton", with the object). A submit comes from a text input on the object.
    /// </summary>
    public class LuaUIEventListener : LuaBehaviour, IWidgetEventHandler
    {
        private Component? _c;
        private TextInput? _input;
        private Action? _submit;

        /// <summary>The object's collider: its hit box, or an engine collider when it has no hit box.</summary>
        private Component? Collider
        {
            get
            {
                // Found on first use; looked for again while missing, so a hit box added later counts.
                if (!Alive.Is(_c)) _c = (Component?)GetComponent<HitBox>() ?? GetComponent<Runtime.Collider>();
                return _c;
            }
        }

        /// <summary>True when the object has a collider and it is enabled.</summary>
        public bool isColliderEnabled => Collider is { Enabled: true };

        /// <summary>Runs the click path as if the widget had been clicked (the tutorial hook included).</summary>
        public void MonitorClick() => Click();

        /// <summary>Calls the handler <paramref name="name"/> with the object as if that event had happened (the collider gate applies).</summary>
        public void MonitorOperator(string? name)
        {
            if (name != null && isColliderEnabled) _CallDelegate(name, Owner);
        }

        protected override void OnEnable()
        {
            _input = GetComponent<TextInput>();
            if (_input == null) return;
            _submit ??= () => Gated("OnSubmit");
            _input.onSubmit.Add(_submit);
        }

        protected override void OnDisable()
        {
            if (_input != null && _submit != null) _input.onSubmit.Remove(_submit);
            _input = null;
        }

        private void Click()
        {
            if (!isColliderEnabled) return;
            var target = _c!.Owner;
            string path = target.Parent != null ? target.Parent.Name + "/" + target.Name : target.Name;
            LuaClientQRV.CallLuaFunction("NoviceGuideManager.AfterClickButton", path);
            _CallDelegate("OnClick", Owner);
        }

        private void Gated(string name, object? arg = null)
        {
            if (isColliderEnabled) _CallDelegate(name, Owner, arg);
        }

        void IWidgetEventHandler.OnClick() => Click();
        void IWidgetEventHandler.OnDoubleClick() => Gated("OnDoubleClick");
        void IWidgetEventHandler.OnHover(bool isOver) => Gated("OnHover", isOver);

        void IWidgetEventHandler.OnPress(bool isPressed)
        {
            if (!isColliderEnabled) return;
            if (isPressed) LuaClientQRV.CallLuaFunction("TriggerManager.AfterClickButton", _c!.Owner);
            _CallDelegate("OnPress", Owner, isPressed);
        }

        void IWidgetEventHandler.OnSelect(bool selected) => Gated("OnSelect", selected);
        void IWidgetEventHandler.OnScroll(float delta) => Gated("OnScroll", delta);
        void IWidgetEventHandler.OnDragStart() => _CallDelegate("OnDragStart", Owner);
        void IWidgetEventHandler.OnDrag(Vector2 delta) => _CallDelegate("OnDrag", Owner, delta);
        void IWidgetEventHandler.OnDragOver(SceneObject dragged) => Gated("OnDragOver");
        void IWidgetEventHandler.OnDragOut(SceneObject dragged) => Gated("OnDragOut");
        void IWidgetEventHandler.OnDragEnd() => _CallDelegate("OnDragEnd", Owner);
        void IWidgetEventHandler.OnDrop(SceneObject dragged) => Gated("OnDrop", Alive.OrNull(dragged));
        void IWidgetEventHandler.OnKey(UiKey key) => Gated("OnKey", key);
        void IWidgetEventHandler.OnTooltip(bool show) => Gated("OnTooltip", show);
    }
}
