using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of the model-view components: the settings of <see cref="ChangeWithMouse"/>,
    /// <see cref="SpinWithMouseTwo"/> and <see cref="FollowCamera"/>, and the handlers of
    /// <see cref="MyUICenterOnChild"/> with their callback type, made from a script function.
    /// </summary>
    internal sealed class ModelViewBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ChangeWithMouse>("ChangeWithMouse")
                .Property("canSlace", c => c.canSlace, (c, v) => c.canSlace = v)
                .Property("speed", c => c.speed, (c, v) => c.speed = v)
                .Property("ChangeMoudel", c => c.ChangeMoudel, (c, v) => c.ChangeMoudel = v)
                .Property("target", c => c.target, (c, v) => c.target = v)
                .Property("Rotionspeed", c => c.Rotionspeed, (c, v) => c.Rotionspeed = v)
                .Property("x", c => c.x, (c, v) => c.x = v)
                .Property("z", c => c.z, (c, v) => c.z = v)
                .Property("canRotion", c => c.canRotion);
            b.Class<SpinWithMouseTwo>("SpinWithMouseTwo")
                .Property("target", c => c.target, (c, v) => c.target = v)
                .Property("target2", c => c.target2, (c, v) => c.target2 = v)
                .Property("speed", c => c.speed, (c, v) => c.speed = v)
                .Property("x", c => c.x, (c, v) => c.x = v)
                .Property("z", c => c.z, (c, v) => c.z = v);
            b.Class<FollowCamera>("FollowCamera")
                .Property("target", c => c.target, (c, v) => c.target = v);
            b.Class<MyUICenterOnChild>("MyUICenterOnChild")
                .Property("onFinishedHandler", c => c.onFinishedHandler, (c, v) => c.onFinishedHandler = v)
                .Property("onPressedHandler", c => c.onPressedHandler, (c, v) => c.onPressedHandler = v)
                .Property("centeredObject", c => c.centeredObject)
                .Method("Recenter", c => c.Recenter())
                .Method("_onPressed", c => c._onPressed());
            b.Class<MyUICenterOnChild.OnFinishedCallback>("MyUICenterOnChild.OnFinishedCallback")
                .Ctor((ScriptFunction fn) => ScriptDelegates.Create<MyUICenterOnChild.OnFinishedCallback>(fn)!);
        }
    }
}
