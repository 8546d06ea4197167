using System.Numerics;
using Core;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="CameraActiveMgr"/> as <c>Core.CameraActiveMgr</c> (all static, plus an empty constructor).</summary>
    internal sealed class CameraActiveMgrBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<CameraActiveMgr>("Core.CameraActiveMgr")
                .Ctor(() => new CameraActiveMgr())
                .StaticProperty("maxActive", () => CameraActiveMgr.maxActive, v => CameraActiveMgr.maxActive = v)
                .StaticProperty("count", () => CameraActiveMgr.count)
                .Static("InitScene", () => CameraActiveMgr.InitScene())
                .Static("SetCamera", (Camera? c) => CameraActiveMgr.SetCamera(c))
                .Static("AddActive", (SceneObject? go, int type, bool canMove) => CameraActiveMgr.AddActive(go, type, canMove))
                .Static("AddActives", (ScriptTable? gs, int type, bool canMove) => CameraActiveMgr.AddActives(gs, type, canMove))
                .Static("RemoveActive", (SceneObject? go) => CameraActiveMgr.RemoveActive(go))
                .Static("EnableType", (int type, bool val) => CameraActiveMgr.EnableType(type, val))
                .Static("UpdateAll", () => CameraActiveMgr.UpdateAll())
                .Static("Update", (int type) => CameraActiveMgr.Update(type))
                .Static("TestPlanesAABB", (object? x) => x switch
                {
                    SceneObject go => CameraActiveMgr.TestPlanesAABB(go),
                    Vector3 p => CameraActiveMgr.TestPlanesAABB(p),
                    Bounds box => CameraActiveMgr.TestPlanesAABB(box),
                    _ => false,
                })
                .Static("Clear", () => CameraActiveMgr.Clear());
        }
    }
}
