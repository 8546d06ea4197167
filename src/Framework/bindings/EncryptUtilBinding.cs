using Core.Utilities;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="EncryptUtil"/>.</summary>
    internal sealed class EncryptUtilBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<EncryptUtil>("Core.Utilities.EncryptUtil")
                .Ctor(() => new EncryptUtil())
                .Static("Encode", (string m) => EncryptUtil.Encode(m))
                .Static("Decode", (string m) => EncryptUtil.Decode(m))
                .Static("IsNumeric", (string? s) => EncryptUtil.IsNumeric(s))
                .Static("HashToMD5Hex", (string s) => EncryptUtil.HashToMD5Hex(s))
                .Static("md5", (string s) => EncryptUtil.md5(s))
                .Static("md5file", (string f) => EncryptUtil.md5file(f))
                .Static("Encrypt", (string content, string k) => EncryptUtil.Encrypt(content, k))
                .Static("Decipher", (string content, string k) => EncryptUtil.Decipher(content, k));
        }
    }
}
