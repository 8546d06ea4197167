using System.Globalization;
using Runtime;

namespace Core
{
    /// <summary>
    /// The tables of the files packaged with the application ("streamingFiles": bundle file name → size), the
    /// presence query that the launcher, the resource store and the scripts ask, and the step of the state
    /// <c>deCodeApp</c> that copies packaged files into the cache folder.
    /// </summary>
    public partial class VersionMgr
    {
        public Dictionary<string, string>? streamingFileSizes;
        public Dictionary<string, string>? streamingFileSizesEx;
        public string[]? streamingFilesEx;
        public int streamingFilesLen;
        public string? streamingCurrentFile;
        public int decodeLoadIndex;
        public int decodeNum;
        public int wwwNum = 10;
        public int errorCount;
        private readonly Dictionary<string, WebFetch> _wwwdic = new(StringComparer.Ordinal);

        /// <summary>
        /// True when the path lies in a built-in folder, is listed in the packaged-file table (no disk access), or
        /// its bundle is in the cache folder.
        /// </summary>
        public bool InAppSource(string path)
        {
            if (string.IsNullOrEmpty(path)) return false;
            string key = path.ToLowerInvariant();
            var table = StreamingTable();
            if (AssetConst.IsAppSources(key)) return true;
            if (table.ContainsKey(key + AssetConst.BUNDLE_EXTENSION)) return true;
            return BundleCreater.GetBundleCachePath(key) is { } file && File.Exists(file);
        }

        /// <summary>Counts <paramref name="res"/> (a table key: lower-cased path + ".pkb") as present.</summary>
        public void AddDownLoadFile(string res) => StreamingTable().TryAdd(res, "1");

        public void RemoveDownLoadFile(string res) => streamingFileSizes?.Remove(res);

        /// <summary>The extended table's decompressed size of a packaged file; 0 when the table is not loaded or lacks it.</summary>
        public int GetStreamingFizeSizeEx(string name) =>
            streamingFileSizesEx != null && name != null && streamingFileSizesEx.TryGetValue(name, out var s)
            && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

        private Dictionary<string, string> StreamingTable() => streamingFileSizes ??= ReadTable("VersionMgr: packaged-file table");

        private static Dictionary<string, string> ReadTable(string what)
        {
            try
            {
                return AssetConst.VerToDic(PackagedText(AssetConst.APP_STREAM_FILES));
            }
            catch (FormatException e)
            {
                Logger.LogError(what + " is unreadable: " + e.Message);
                return new Dictionary<string, string>();
            }
        }

        private void InitAppFilesEx()
        {
            if (DecodeIOSApp.IsPhoneBranch)
            {
                string? text = FileTool.ReadAllText(AssetConst.localStreamURI + AssetConst.APP_STREAM_FILES + AssetConst.TEXT_EXTENSION, System.Text.Encoding.Default);
                try { streamingFileSizesEx = AssetConst.VerToDic(text); }
                catch (FormatException e)
                {
                    Logger.LogError("VersionMgr: extended packaged-file table is unreadable: " + e.Message);
                    streamingFileSizesEx = new Dictionary<string, string>();
                }
                Logger.Log("IOS_Assets_ChangeSize=" + Flag(AssetConst.IOS_Assets_ChangeSize) + ";IOS_Assets_ChangeName=" + Flag(AssetConst.IOS_Assets_ChangeName)
                           + ";IOS_Assets_UseXXtea=" + Flag(AssetConst.IOS_Assets_UseXXtea));
                if (AssetConst.IOS_Assets_ChangeName) BundleCreater.SetFileDic();
                if (AssetConst.IOS_Assets_ChangeSize) BundleCreater.SetXXTeaKeyBytes();
            }
            else streamingFileSizesEx = ReadTable("VersionMgr: extended packaged-file table");
            streamingFilesEx = streamingFileSizesEx.Keys.ToArray();
            streamingFilesLen = streamingFilesEx.Length;
        }

        private static string Flag(bool b) => b ? "True" : "False";

        public void CompleteDecodeApp()
        {
            SetPlainKey(LOCAL_APP_DECODE_FLG, installVD.appShowVersion);
            Logger.Log("DeCodeApp:decodeapptime=" + (RealTime - decodeapptime).ToString(CultureInfo.InvariantCulture));
            StopDeCodeApp();
            GC.Collect();
        }

        public void StopDeCodeApp()
        {
            if (streamingFileSizesEx == null) InitAppFilesEx();
            SetState(UpdateState.wait);
            CheckUpdate();
        }

        /// <summary>Part of the store-review check: whether the iOS bundle id appears between "&lt;&lt;&lt;" and "&gt;&gt;&gt;".</summary>
        public bool IsIOSCheckBundle(string versionStr)
        {
            int a = versionStr.IndexOf("<<<", StringComparison.Ordinal);
            if (a < 0) return false;
            int b = versionStr.IndexOf(">>>", a + 3, StringComparison.Ordinal);
            if (b < 0) return false;
            string part = versionStr.Substring(a + 3, b - a - 3);
            string id = SDKHelper.instance?.GetCallStringMethodResult("IOSSDK", "GetBundleID", "{}") ?? "";
            return id.Length > 0 && part.Contains(id, StringComparison.Ordinal);
        }

        // ---- first-start copy step ----

        private void UpdateDeCodeApp()
        {
            if (streamingFileSizesEx == null) InitAppFilesEx();
            // The platform copiers: the first poll of the state starts them, later polls follow them to the end.
            if (DecodeIOSApp.IsPhoneBranch)
            {
                if (!DecodeIOSApp.isRunning) DecodeIOSApp.StartCopy(streamingFileSizesEx!, CompleteDecodeApp, onProcess, OnError);
                DecodeIOSApp.UpdateCopy();
                return;
            }
            if (!AssetConst.app_stream_lz4)
            {
                if (Runtime.HostActivity.Current == null)
                {
                    // No host, no native copier: its status would stay "running" for ever.
                    CompleteDecodeApp();
                    return;
                }
                if (!DecodeApp.isRunning)
                {
                    DecodeApp.SetCallback(onProcess, CompleteDecodeApp, e => OnError(ErrorType.io, e, UpdateState.errorCode));
                    DecodeApp.Start(streamingFileSizesEx);
                }
                DecodeApp.Update();
                return;
            }
            if (decodeNum >= streamingFilesLen)
            {
                CompleteDecodeApp();
                return;
            }
            onProcess?.Invoke(decodeNum, streamingFilesLen);
            var names = _wwwdic.Keys.ToArray();
            for (int i = names.Length - 1; i >= 0; i--)
            {
                var www = _wwwdic[names[i]];
                if (!www.IsDone) continue;
                _wwwdic.Remove(names[i]);
                if (www.Error != null)
                {
                    decodeNum++;
                    www.Dispose();
                    // The report ends the run; the loop must not start new reads for a cleared engine.
                    OnError(ErrorType.io, names[i] + ";" + www.Error, UpdateState.errorCode);
                    StopReads();
                    return;
                }
                DeCodeFile(www.Bytes, names[i]);
                www.Dispose();
                DodeAppNext();
            }
        }

        public void DodeAppNexts()
        {
            for (int i = 0; i < wwwNum; i++) DodeAppNext();
        }

        private void DodeAppNext()
        {
            if (streamingFilesEx == null || decodeLoadIndex >= streamingFilesLen) return;
            string name = streamingFilesEx[decodeLoadIndex];
            _wwwdic[name] = WebFetch.Get(AssetConst.www_localStreamURI + name);
            streamingCurrentFile = name;
            decodeLoadIndex++;
        }

        private void DeCodeFile(byte[] bytes, string name)
        {
            if (!SafePath.TryJoin(cacheRoot, name, out string target, out _))
            {
                Logger.LogWarning("VersionMgr: packaged file name outside the cache folder skipped: " + name);
                decodeNum++;
                return;
            }
            int size = GetStreamingFizeSizeEx(name);
            var data = LZ4Helper.DeCompress(bytes, size);
            if (data != null) FileTool.WriteBytesToFile(target, data);
            if (size > 5242879)
            {
                Logger.Log(string.Format("Unpack file={0},size={1}kb,extra size={2}m", name, bytes.Length / 1024, size / 1048576));
                GC.Collect();
            }
            decodeNum++;
        }

        private void StopReads()
        {
            foreach (var w in _wwwdic.Values) w.Dispose();
            _wwwdic.Clear();
        }

        private void ResetTables()
        {
            StopReads();
            streamingFileSizes = null;
            streamingFileSizesEx = null;
            streamingFilesEx = null;
            streamingFilesLen = 0;
            decodeLoadIndex = 0;
            decodeNum = 0;
            errorCount = 0;
        }
    }
}
