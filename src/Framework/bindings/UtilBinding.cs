using System.Numerics;
using Runtime;
using Scripting;
using Widgets;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="Util"/>. Scene-object parameters take an object or any component of it (one
    /// registration per name dispatches on the value, since both arrive as objects); out values come back as
    /// extra results.
    /// </summary>
    internal sealed class UtilBinding : IScriptBinding
    {
        internal static SceneObject? Obj(object? target) => target switch
        {
            SceneObject o => o,
            Component c when Alive.Is(c) => c.Owner,
            _ => null,
        };

        public void Register(ScriptBinder b)
        {
            b.Class<Util>("Util")
                .Ctor(() => new Util())
                // conversions and text
                .Static("Int", (object o) => Util.Int(o))
                .Static("Float", (object o) => Util.Float(o))
                .Static("Long", (object o) => Util.Long(o))
                // The binder reads a float into an int parameter, so one form picks the overload: whole
                // numbers take the integer range (max excluded), others the float range (both ends included).
                .Static("Random", (double min, double max) => BindingNumbers.BothWhole(min, max)
                    ? (double)Util.Random((int)min, (int)max) : Util.Random((float)min, (float)max))
                .Static("Uid", (string uid) => Util.Uid(uid))
                .Static("GetTime", () => Util.GetTime())
                .Static("GetCurrTime", () => Util.GetCurrTime())
                .Static("Encode", (string m) => Util.Encode(m))
                .Static("Decode", (string m) => Util.Decode(m))
                .Static("IsNumeric", (string? s) => Util.IsNumeric(s))
                .Static("IsNumber", (string? s) => Util.IsNumber(s))
                .Static("HashToMD5Hex", (string s) => Util.HashToMD5Hex(s))
                .Static("md5", (string s) => Util.md5(s))
                .Static("Md5Sum", (string s) => Util.Md5Sum(s))
                .Static("md5file", (string f) => Util.md5file(f))
                .Static("CheckEnvironment", () => Util.CheckEnvironment())
                .Static("Vibrate", () => Util.Vibrate())
                // stored settings
                .Static("GetKey", (string k) => Util.GetKey(k))
                .Static("HasKey", (string k) => Util.HasKey(k))
                .Static("GetInt", (string k) => Util.GetInt(k))
                .Static("GetInt", (string k, int d) => Util.GetInt(k, d))
                .Static("GetString", (string k) => Util.GetString(k))
                .Static("GetFloat", (string k) => Util.GetFloat(k))
                .Static("GetFloat", (string k, float d) => Util.GetFloat(k, d))
                .Static("SetInt", (string k, int v) => Util.SetInt(k, v))
                .Static("SetString", (string k, string v) => Util.SetString(k, v))
                .Static("SetFloat", (string k, float v) => Util.SetFloat(k, v))
                .Static("RemoveData", (string k) => Util.RemoveData(k))
                // platform and files
                .StaticProperty("DataPath", () => Util.DataPath)
                .Static("AppContentPath", () => Util.AppContentPath())
                .StaticProperty("isApplePlatform", () => Util.isApplePlatform)
                .StaticProperty("NetAvailable", () => Util.NetAvailable)
                .StaticProperty("IsWifi", () => Util.IsWifi)
                .Static("GetFileText", (string p) => Util.GetFileText(p))
                .Static("ClearMemory", () => Util.ClearMemory())
                .Static("LuaPath", (string n) => Util.LuaPath(n))
                .Static("AddLuaPath", (string p) => Util.AddLuaPath(p))
                .Static("RemoveLuaPath", (string p) => Util.RemoveLuaPath(p))
                .Static("SearchLuaPath", (string n) => Util.SearchLuaPath(n))
                // scene objects
                .Static("Child", (object? go, string path) => Util.Child(Obj(go), path))
                .Static("Peer", (object? go, string path) => Util.Peer(Obj(go), path))
                .Static("FindForSubName", (Component?[]? cs, string sub) => Util.FindForSubName(cs, sub))
                .Static("GetNodePath", (object? trs, object? target) => Util.GetNodePath(Obj(trs), Obj(target)))
                .Static("SetRotation", (object? t, float x, float y, float z) => Util.SetRotation(Obj(t), x, y, z))
                .Static("SetLocalRotation", (object? t, float x, float y, float z) => Util.SetLocalRotation(Obj(t), x, y, z))
                .Static("SetLocalScale", (object? t, float x, float y, float z) => Util.SetLocalScale(Obj(t), x, y, z))
                .Static("SetPos", (object? t, float x, float y, float z) => Util.SetPos(Obj(t), x, y, z))
                .Static("SetLocalPos", (object? t, float x, float y, float z) => Util.SetLocalPos(Obj(t), x, y, z))
                .Static("SetTrsTranslate", (object? t, float x, float y, float z) => Util.SetTrsTranslate(Obj(t), x, y, z))
                .Static("GetPos", (object? t) => { Util.GetPos(Obj(t), out float x, out float y, out float z); return (x, y, z); })
                .Static("GetLocalPos", (object? t) => { Util.GetLocalPos(Obj(t), out float x, out float y, out float z); return (x, y, z); })
                .Static("GetPosX", (object? t) => Util.GetPosX(Obj(t)))
                .Static("GetPosY", (object? t) => Util.GetPosY(Obj(t)))
                .Static("GetPosZ", (object? t) => Util.GetPosZ(Obj(t)))
                .Static("GetLocalPosX", (object? t) => Util.GetLocalPosX(Obj(t)))
                .Static("GetLocalPosY", (object? t) => Util.GetLocalPosY(Obj(t)))
                .Static("GetLocalPosZ", (object? t) => Util.GetLocalPosZ(Obj(t)))
                .Static("SetPosBy", (object? t, float x, float y, float z) => Util.SetPosBy(Obj(t), x, y, z))
                .Static("SetLocalPosBy", (object? t, float x, float y, float z) => Util.SetLocalPosBy(Obj(t), x, y, z))
                .Static("SetGOActive", (object? go, bool f) => Util.SetGOActive(Obj(go), f))
                .Static("SetComActive", (object? c, bool f) => Util.SetGOActive(Obj(c), f))
                .Static("SetTrsActive", (object? t, bool f) => Util.SetTrsActive(Obj(t), f))
                .Static("ClearChild", (object? go) => Util.ClearChild(Obj(go)))
                .Static("RecursiveSetLayer", (object? o, int layer) => Util.RecursiveSetLayer(Obj(o), layer))
                .Static("RecursiveSetLayer", (object? o, SceneObject? parent) => Util.RecursiveSetLayer(Obj(o), parent))
                // widgets and clip areas
                .Static("SetUILabelColor", (Label? w, float r, float g, float bl, float a) => Util.SetUILabelColor(w, r, g, bl, a))
                .Static("SetUISpriteColor", (SpriteWidget? w, float r, float g, float bl, float a) => Util.SetUISpriteColor(w, r, g, bl, a))
                .Static("SetTextureColor", (TextureWidget? w, float r, float g, float bl, float a) => Util.SetTextureColor(w, r, g, bl, a))
                .Static("SetUIBasicSpriteColor", (Widget? w, float r, float g, float bl, float a) => Util.SetUIBasicSpriteColor(w, r, g, bl, a))
                .Static("SetAreaMeshRenderer", (object? go, float x, float y, float z, float w) => Util.SetAreaMeshRenderer(Obj(go), x, y, z, w))
                .Static("SetAreaParticleSystem", (object? go, float x, float y, float z, float w) => Util.SetAreaParticleSystem(Obj(go), x, y, z, w))
                .Method("GetClipArea", (Util u, ClipPanel? p) => u.GetClipArea(p))
                .Static("UISize", () => Util.UISize())
                // further operations
                .Static("AddClick", (object? go, Action fn) => Util.AddClick(Obj(go), fn))
                .Static("CallMethod", (string module, string func, object?[]? args) => Util.CallMethod(module, func, args))
                .Static("LoadAsset", (AssetPackage? bundle, string name) => Util.LoadAsset(bundle, name))
                .Static("LoadPrefab", (string name) => Util.LoadPrefab(name))
                .Static("AddComponent", (object? go, string assembly, string classname) => Util.AddComponent(Obj(go), assembly, classname))
                .Static("SetParticleScale", (object? t, float s, float prev, bool shadow) => Util.SetParticleScale(Obj(t), s, prev, shadow))
                // word filters
                .Static("ReqForbidConfig", (string url, int index) => Util.ReqForbidConfig(url, index))
                .Static("IsForbidConfigInit", (int index) => Util.IsForbidConfigInit(index))
                .Static("IsStringForbid", (string str, int index) => Util.IsStringForbid(str, index))
                .Static("ReqSensitiveConfig", (string url) => Util.ReqSensitiveConfig(url))
                .Static("InitSensitiveString", (string text) => Util.InitSensitiveString(text))
                .Static("IsSensitiveConfigInit", () => Util.IsSensitiveConfigInit())
                .Static("ReplaceSensitiveString", (string str) => Util.ReplaceSensitiveString(str));

            // Vectors answered by UISize and GetClipArea, read by their lower-case members.
            Vector2Binding.Describe(b);
            Vector4Binding.Describe(b);
        }
    }
}
