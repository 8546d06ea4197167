using Core.Utilities;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <c>Core.Utilities.PhotoUtil</c>; image bytes cross as Lua strings.</summary>
    internal sealed class PhotoUtilBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<PhotoUtilBinding>("Core.Utilities.PhotoUtil")
                .Static("SaveToPictures", (string? parent, string? name, byte[]? bytes) => PhotoUtil.SaveToPictures(parent, name, bytes))
                .Static("NotifyAndroidPicture", (string path, string? classpath) => PhotoUtil.NotifyAndroidPicture(path, classpath))
                .Static("CallActivityMethod", (string method, string? args) => PhotoUtil.CallActivityMethod(method, args));
        }
    }
}
