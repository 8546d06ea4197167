using System.Text;
using Core;
using Core.Utilities;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Scripts' file utilities: the constructor, the read-only <c>utf8</c> and every operation. Every path a
    /// script hands in goes through <see cref="ScriptFileAccess.ForScript"/> first, so scripts reach only the
    /// client's folders (C# callers of <see cref="FileTool"/> keep full paths). A refused path gets the
    /// operation's own failure answer (false, null, 0, nothing); the operations whose failures reach the
    /// caller raise the refusal as a script error.
    /// </summary>
    public sealed class FileToolBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            // The search depth argument of GetAllFilePaths, by name or number.
            b.Enum<SearchOption>("System.IO.SearchOption");
            b.Class<FileTool>("Core.FileTool")
                .Ctor(() => new FileTool())
                .StaticProperty("utf8", () => FileTool.utf8)
                .Static("IsExistFile", (string p) => Read(p) is string f && FileTool.IsExistFile(f))
                .Static("IsExistDirectory", (string p) => Read(p) is string f && FileTool.IsExistDirectory(f))
                .Static("IsAbsolutePath", (string p) => FileTool.IsAbsolutePath(p))
                .Static("WriteAllText", (string p, string c) => Write(p) is string f && FileTool.WriteAllText(f, c))
                .Static("WriteAllText", (string p, string c, bool append) => Write(p) is string f && FileTool.WriteAllText(f, c, append))
                .Static("WriteAllText", (string p, string c, bool append, Encoding? e) => Write(p) is string f && FileTool.WriteAllText(f, c, append, e))
                .Static("ReadAllText", (string p) => Read(p) is string f ? FileTool.ReadAllText(f) : null)
                .Static("ReadAllText", (string p, Encoding? e) => Read(p) is string f ? FileTool.ReadAllText(f, e) : null)
                .Static("WriteBytesToFile", (string p, byte[] d) => Write(p) is string f && FileTool.WriteBytesToFile(f, d))
                .Static("WriteBytesToFile", (string p, byte[] d, bool append) => Write(p) is string f && FileTool.WriteBytesToFile(f, d, append))
                .Static("ReadBytesFromFile", (string p) => Read(p) is string f ? FileTool.ReadBytesFromFile(f) : null)
                .Static("DeleteFile", (string p) => { if (Write(p) is string f) FileTool.DeleteFile(f); })
                .Static("CreateDirectory", (string p) => Write(p) is string f ? FileTool.CreateDirectory(f) : null)
                .Static("DeleteDirectory", (string p, bool recursive) => Write(p) is string f && FileTool.DeleteDirectory(f, recursive))
                .Static("GetAllFilePaths", (string p, string pattern, SearchOption o) =>
                    Read(p) is string f && NamePattern(pattern) ? FileTool.GetAllFilePaths(f, pattern, o) : Array.Empty<string>())
                .Static("GetAllFilePaths", (string[] ps, string pattern, SearchOption o) =>
                    NamePattern(pattern) ? FileTool.GetAllFilePaths(ps?.Select(Read).OfType<string>().ToArray()!, pattern, o) : new List<string>())
                .Static("GetFileInfo", (string p) => Read(p) is string f ? FileTool.GetFileInfo(f) : null)
                .Static("GetFileSize", (string p) => Read(p) is string f ? FileTool.GetFileSize(f) : 0)
                .Static("GetFileContent", (string p, string? d) => Content(p) is string f ? FileTool.GetFileContent(f, d) : d)
                .Static("DeleteEmptyFolder", (string p) => FileTool.DeleteEmptyFolder(MustWrite(p)))
                .Static("CopyFullPath", (string s, string d, bool o) => Read(s) is string a && Write(d) is string z && FileTool.CopyFullPath(a, z, o))
                .Static("Copy", (string s, string d, bool o) => Read(s) is string a && Write(d) is string z && FileTool.Copy(a, z, o))
                .Static("Move", (string s, string d) => Write(s) is string a && Write(d) is string z && FileTool.Move(a, z))
                .Static("ReplaceExt", (string root, string old, string news) => FileTool.ReplaceExt(MustWrite(root), MustBeName(old), MustBeName(news)))
                .Static("MoveFolderTo", (string s, string t) => FileTool.MoveFolderTo(MustWrite(s), MustWrite(t)))
                .Static("CopyFolderTo", (string s, string t, bool cover) => FileTool.CopyFolderTo(MustRead(s), MustWrite(t), cover))
                .Static("Compress", (string i, string o) => FileTool.Compress(MustRead(i), MustWrite(o), null))
                .Static("Compress", (string i, string o, CodeProgress? p) => FileTool.Compress(MustRead(i), MustWrite(o), p))
                .Static("DeCompressedBytesAndSave", (string i, string o) => FileTool.DeCompressedBytesAndSave(MustRead(i), MustWrite(o), null))
                .Static("DeCompressedBytesAndSave", (string i, string o, CodeProgress? p) => FileTool.DeCompressedBytesAndSave(MustRead(i), MustWrite(o), p));
        }

        private static string? Read(string? path) => ScriptFileAccess.ForScript(path, write: false).Path;

        private static string? Write(string? path) => ScriptFileAccess.ForScript(path, write: true).Path;

        private static string MustRead(string? path) => ScriptFileAccess.ForScriptOrThrow(path, write: false);

        private static string MustWrite(string? path) => ScriptFileAccess.ForScriptOrThrow(path, write: true);

        // A search pattern matches names in the folder; one with a separator ("../*") would list another folder.
        private static bool NamePattern(string? pattern)
        {
            if (pattern == null || pattern.IndexOfAny(new[] { '/', '\\' }) < 0) return true;
            Logger.LogWarning("refused a script search pattern that reaches into other folders: " + pattern);
            return false;
        }

        // The extensions of ReplaceExt become a search pattern and a new file name: both stay names.
        private static string MustBeName(string? extension) =>
            NamePattern(extension) ? extension ?? "" : throw new UnauthorizedAccessException("an extension with a separator reaches into other folders: " + extension);

        // Web addresses are fetched as they are; local paths and "file://" addresses stay inside the folders.
        private static string? Content(string path)
        {
            if (path != null && (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
                return path;
            string? local = path != null && path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path.Substring(7) : path;
            return Read(local);
        }
    }
}
