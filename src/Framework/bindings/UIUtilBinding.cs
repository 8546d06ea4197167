using System.Numerics;
using Core.Utilities;
using Runtime;
using Scripting;
using Widgets;

namespace Bindings
{
    /// <summary>Script face of <see cref="UIUtil"/> as <c>Core.Utilities.UIUtil</c>: every overload a form of its one name.</summary>
    internal sealed class UIUtilBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UIUtil>("Core.Utilities.UIUtil")
                .Ctor(() => new UIUtil())
                // child lookup
                .Static("GetChildByName", (object? p, string? n) => UIUtil.GetChildByName(p, n))
                .Static("GetChildByName", (object? p, string? t, string? n) => UIUtil.GetChildByName(p, t, n))
                .Static("GetChildByName", (object? p, string? t, string? n, bool deep) => UIUtil.GetChildByName(p, t, n, deep))
                .Static("GetChildGameObjectByName", (object? p, string? n) => UIUtil.GetChildGameObjectByName(p, n))
                .Static("GetChildGameObjectByName", (object? p, string? t, string? n) => UIUtil.GetChildGameObjectByName(p, t, n))
                .Static("GetChildrenByName", (object? p, string? t, string? pre, int min, int max) => UIUtil.GetChildrenByName(p, t, pre, min, max))
                .Static("GetChildrenByName", (object? p, string? t, string? pre, int min, int max, bool deep) => UIUtil.GetChildrenByName(p, t, pre, min, max, deep))
                .Static("GetChildrenByName", (object? p, string? t, string?[]? names) => UIUtil.GetChildrenByName(p, t, names))
                .Static("GetChildrenByName", (object? p, string? t, bool deep, string?[]? names) => UIUtil.GetChildrenByName(p, t, deep, names))
                .Static("GetChildInComponents", (Component?[]? cs, string? n) => UIUtil.GetChildInComponents(cs, n))
                .Static("AddChild", (SceneObject? p, SceneObject? c) => UIUtil.AddChild(p, c))
                .Static("AddChild", (SceneObject? p, SceneObject? c, int x, int y, int z) => UIUtil.AddChild(p, c, x, y, z))
                .Static("RemoveAllChildren", (SceneObject? t) => UIUtil.RemoveAllChildren(t))
                .Static("SetChildObjectVisible", (SceneObject? t, string? tag, int state) => UIUtil.SetChildObjectVisible(t, tag, state))
                // components by short type name
                .Static("GetComponent", (object? o, string? t) => UIUtil.GetComponent(o, t))
                .Static("AddComponent", (SceneObject? o, string? t) => UIUtil.AddComponent(o, t))
                .Static("AddComponentTypeName", (string? s, string? f) => UIUtil.AddComponentTypeName(s, f))
                .Static("GetComponents", (object? o, string? t) => UIUtil.GetComponents(o, t))
                .Static("GetComponentsInChildren", (object? o, string? t) => UIUtil.GetComponentsInChildren(o, t))
                .Static("ModifyUIWidgetsDepth", (Component?[]? cs, int offset) => UIUtil.ModifyUIWidgetsDepth(cs, offset))
                // UI instances and textures
                .Static("GetUIGameObject", (string? n) => UIUtil.GetUIGameObject(n))
                .Static("GetUIGameObject", (string? n, SceneObject? p) => UIUtil.GetUIGameObject(n, p))
                .Static("GetUI", (string? n) => UIUtil.GetUI(n))
                .Static("RecycleUI", (SceneObject? go) => UIUtil.RecycleUI(go))
                .Static("GetTexture", (string? n) => UIUtil.GetTexture(n))
                .Static("GetTexture_OS", (string? n) => UIUtil.GetTexture_OS(n))
                .Static("RecycleTexture", (string? n) => UIUtil.RecycleTexture(n))
                .Static("RecycleTexture", (string? n, int count) => UIUtil.RecycleTexture(n, count))
                .Static("GetUIEffect", (string? path, SceneObject? p, Widget? w) => UIUtil.GetUIEffect(path, p, w))
                .Static("GetUIEffect", (string? path, SceneObject? p, Widget? w, int offset) => UIUtil.GetUIEffect(path, p, w, offset))
                .Static("GetUIEffect_OS", (string? path, SceneObject? p, Widget? w) => UIUtil.GetUIEffect_OS(path, p, w))
                .Static("GetUIEffect_OS", (string? path, SceneObject? p, Widget? w, int offset) => UIUtil.GetUIEffect_OS(path, p, w, offset))
                // render order of effects
                .Static("SetRenderQueue", (SceneObject? go, int q, int order) => UIUtil.SetRenderQueue(go, q, order))
                .Static("SetEffectOrder", (SceneObject? go, int q, int order) => UIUtil.SetEffectOrder(go, q, order))
                .Static("SetEffectOrder", (SceneObject? go, int q) => UIUtil.SetEffectOrder(go, q))
                .Static("SetEffectOrder", (SceneObject? go, Widget? w) => UIUtil.SetEffectOrder(go, w))
                .Static("SetEffectOrder", (SceneObject? go, Widget? w, int offset) => UIUtil.SetEffectOrder(go, w, offset))
                .Static("SetEffectByGo", (SceneObject? go) => UIUtil.SetEffectByGo(go))
                .Static("AddEffectAnchor", (SceneObject? go, int offset) => UIUtil.AddEffectAnchor(go, offset))
                .Static("PlayClip", (SceneObject? go) => UIUtil.PlayClip(go))
                // particle effects and materials
                .Static("PlayParticleSystem", (SceneObject? go) => UIUtil.PlayParticleSystem(go))
                .Static("ResumeParticleSystem", (SceneObject? go) => UIUtil.ResumeParticleSystem(go))
                .Static("PauseParticleSystem", (SceneObject? go) => UIUtil.PauseParticleSystem(go))
                .Static("StopParticleSystem", (SceneObject? go) => UIUtil.StopParticleSystem(go))
                .Static("GetParticleSystemLength", (SceneObject? t) => UIUtil.GetParticleSystemLength(t))
                .Static("ScaleParticleSystem", (SceneObject? go) => UIUtil.ScaleParticleSystem(go))
                .Static("ScaleParticleSystem", (SceneObject? go, float s) => UIUtil.ScaleParticleSystem(go, s))
                .Static("SetEffectColor", (ParticleSystem? p, float r, float g, float bl, float a) => UIUtil.SetEffectColor(p, r, g, bl, a))
                .Static("SetEffectSize", (ParticleSystem? p, float v) => UIUtil.SetEffectSize(p, v))
                .Static("SetEffectSpeed", (ParticleSystem? p, float v) => UIUtil.SetEffectSpeed(p, v))
                .Static("SetEffectRotation", (ParticleSystem? p, float v) => UIUtil.SetEffectRotation(p, v))
                .Static("SetLineEffectPos", (SceneObject? go, Vector3 a, Vector3 z) => UIUtil.SetLineEffectPos(go, a, z))
                .Static("SetLineEffectPosEx", (SceneObject? go, Vector3 a, Vector3 z) => UIUtil.SetLineEffectPosEx(go, a, z))
                .Static("SetRoleAlpha", (SceneObject? t, float v) => UIUtil.SetRoleAlpha(t, v))
                .Static("SetGameObjectTintColor", (SceneObject? go, float r, float g, float bl, float a) => UIUtil.SetGameObjectTintColor(go, r, g, bl, a))
                .Static("SetShaderFloat", (SceneObject? go, float v) => UIUtil.SetShaderFloat(go, v))
                .Static("SetShaderFloat", (SceneObject? go, string? prop, float v) => UIUtil.SetShaderFloat(go, prop, v))
                .Static("SetRenderMaterial", (Renderer? r, Material? m) => UIUtil.SetRenderMaterial(r, m))
                .Static("SetMaterialUV", (TextureWidget? w, float x, float y) => UIUtil.SetMaterialUV(w, x, y))
                .Static("SetUISpriteName", (SceneObject? go, string? n) => UIUtil.SetUISpriteName(go, n))
                .Static("RestGrid", (SceneObject? go) => UIUtil.RestGrid(go))
                // cameras, input and screen
                .Static("WorldToUI", (Vector3 p) => UIUtil.WorldToUI(p))
                .Static("WorldToView", (Vector3 p) => UIUtil.WorldToView(p))
                .Static("GetMainUICamera", () => UIUtil.GetMainUICamera())
                .Static("ChangeKeyboardStatus", (bool hide) => UIUtil.ChangeKeyboardStatus(hide))
                .Static("IsFringeScreen", () => UIUtil.IsFringeScreen())
                .Static("RecordResource", (string? tag, string? n) => UIUtil.RecordResource(tag, n))
                .Static("SaveRecordResource", () => UIUtil.SaveRecordResource());
        }
    }
}
