using System.Text;
using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' file utilities: the constructor, the read-only <c>utf8</c> and every operation.</summary>
    public sealed class FileToolBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            // The search depth argument of GetAllFilePaths, by name or number.
            b.Enum<SearchOption>("System.IO.SearchOption");
            b.Class<FileTool>("Core.FileTool")
                .Ctor(() => new FileTool())
                .StaticProperty("utf8", () => FileTool.utf8)
                .Static("IsExistFile", (string p) => FileTool.IsExistFile(p))
                .Static("IsExistDirectory", (string p) => FileTool.IsExistDirectory(p))
                .Static("IsAbsolutePath", (string p) => FileTool.IsAbsolutePath(p))
                .Static("WriteAllText", (string p, string c) => FileTool.WriteAllText(p, c))
                .Static("WriteAllText", (string p, string c, bool append) => FileTool.WriteAllText(p, c, append))
                .Static("WriteAllText", (string p, string c, bool append, Encoding? e) => FileTool.WriteAllText(p, c, append, e))
                .Static("ReadAllText", (string p) => FileTool.ReadAllText(p))
                .Static("ReadAllText", (string p, Encoding? e) => FileTool.ReadAllText(p, e))
                .Static("WriteBytesToFile", (string p, byte[] d) => FileTool.WriteBytesToFile(p, d))
                .Static("WriteBytesToFile", (string p, byte[] d, bool append) => FileTool.WriteBytesToFile(p, d, append))
                .Static("ReadBytesFromFile", (string p) => FileTool.ReadBytesFromFile(p))
                .Static("DeleteFile", (string p) => FileTool.DeleteFile(p))
                .Static("CreateDirectory", (string p) => FileTool.CreateDirectory(p))
                .Static("DeleteDirectory", (string p, bool recursive) => FileTool.DeleteDirectory(p, recursive))
                .Static("GetAllFilePaths", (string p, string pattern, SearchOption o) => FileTool.GetAllFilePaths(p, pattern, o))
                .Static("GetAllFilePaths", (string[] ps, string pattern, SearchOption o) => FileTool.GetAllFilePaths(ps, pattern, o))
                .Static("GetFileInfo", (string p) => FileTool.GetFileInfo(p))
                .Static("GetFileSize", (string p) => FileTool.GetFileSize(p))
                .Static("GetFileContent", (string p, string? d) => FileTool.GetFileContent(p, d))
                .Static("DeleteEmptyFolder", (string p) => FileTool.DeleteEmptyFolder(p))
                .Static("CopyFullPath", (string s, string d, bool o) => FileTool.CopyFullPath(s, d, o))
                .Static("Copy", (string s, string d, bool o) => FileTool.Copy(s, d, o))
                .Static("Move", (string s, string d) => FileTool.Move(s, d))
                .Static("ReplaceExt", (string root, string old, string news) => FileTool.ReplaceExt(root, old, news))
                .Static("MoveFolderTo", (string s, string t) => FileTool.MoveFolderTo(s, t))
                .Static("CopyFolderTo", (string s, string t, bool cover) => FileTool.CopyFolderTo(s, t, cover))
                .Static("Compress", (string i, string o) => FileTool.Compress(i, o, null))
                .Static("Compress", (string i, string o, CodeProgress? p) => FileTool.Compress(i, o, p))
                .Static("DeCompressedBytesAndSave", (string i, string o) => FileTool.DeCompressedBytesAndSave(i, o, null))
                .Static("DeCompressedBytesAndSave", (string i, string o, CodeProgress? p) => FileTool.DeCompressedBytesAndSave(i, o, p));
        }
    }
}
