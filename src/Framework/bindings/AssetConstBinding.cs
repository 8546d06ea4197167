using Core;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="AssetConst"/>. A static class cannot be a type argument of the binder, so the
    /// members are registered on this unit's own type under the class's script name; scripts see a table of
    /// statics and nothing else (there are no objects of it). The scramble key texts and the engine seams stay
    /// out of the scripts' reach.
    /// </summary>
    internal sealed class AssetConstBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<AssetConstBinding>("Core.AssetConst")
                // paths, extensions, files
                .Const("FILE_SEPARATOR", AssetConst.FILE_SEPARATOR)
                .Const("PLATFROM_DIR_NAME", AssetConst.PLATFROM_DIR_NAME)
                .Const("PLATFROM_DIR", AssetConst.PLATFROM_DIR)
                .Const("SEPARATOR_PLATFROM_DIR_SEPARATOR", AssetConst.SEPARATOR_PLATFROM_DIR_SEPARATOR)
                .Const("PLATFROM_DIR_SEPARATOR", AssetConst.PLATFROM_DIR_SEPARATOR)
                .Const("ABSOLUTE_LOCAL_FILE", AssetConst.ABSOLUTE_LOCAL_FILE)
                .Const("VER", AssetConst.VER)
                .Const("VER_AUDIT", AssetConst.VER_AUDIT)
                .Const("VER_Test", AssetConst.VER_Test)
                .Const("UIDir", AssetConst.UIDir)
                .Const("FNOT_PATH", AssetConst.FNOT_PATH)
                .Const("BUNDLE_EXTENSION", AssetConst.BUNDLE_EXTENSION)
                .Const("TEXT_EXTENSION", AssetConst.TEXT_EXTENSION)
                .Const("UPDATE_VERSION", AssetConst.UPDATE_VERSION)
                .Const("CHECK_SERVER", AssetConst.CHECK_SERVER)
                .Const("AUDIT_VERSION", AssetConst.AUDIT_VERSION)
                .Const("ERROR_LOG", AssetConst.ERROR_LOG)
                .Const("LUA_STR_FILE", AssetConst.LUA_STR_FILE)
                .Const("PRELOAD_FILES", AssetConst.PRELOAD_FILES)
                .Const("APP_URL_CONFIG", AssetConst.APP_URL_CONFIG)
                .Const("APP_STREAM_FILES", AssetConst.APP_STREAM_FILES)
                .Const("APP_CHANGE_NAME_FILES", AssetConst.APP_CHANGE_NAME_FILES)
                .Const("APP_LANGUAGE_LOCALIZATION", AssetConst.APP_LANGUAGE_LOCALIZATION)
                .Const("APP_URL_LUA_MD5", AssetConst.APP_URL_LUA_MD5)
                .Const("APP_LANGUAGE_KEY", AssetConst.APP_LANGUAGE_KEY)
                .Const("APP_WRAP_KEY", AssetConst.APP_WRAP_KEY)
                .Const("APP_CLASSNAME_KEY", AssetConst.APP_CLASSNAME_KEY)
                .Const("APP_STRING_KEY", AssetConst.APP_STRING_KEY)
                .Const("APP_SPLITE_FILE", AssetConst.APP_SPLITE_FILE)
                .Const("UPDATE_UPK", AssetConst.UPDATE_UPK)
                // separators (characters come to scripts as their codes), numbers, groups, switches
                .Const("FLG_GAP", AssetConst.FLG_GAP)
                .Const("FILE_GAP", AssetConst.FILE_GAP)
                .Const("VERSION_GAP", AssetConst.VERSION_GAP)
                .Const("FILE_INFO_GAP", AssetConst.FILE_INFO_GAP)
                .Const("VERSION_SIZE_GAP", AssetConst.VERSION_SIZE_GAP)
                .Const("TextTable_FILE_GAP", AssetConst.TextTable_FILE_GAP)
                .Const("TextTable_FILE_INFO_GAP", AssetConst.TextTable_FILE_INFO_GAP)
                .Const("BASE_VERSION_NUMBER", AssetConst.BASE_VERSION_NUMBER)
                .Const("EFFECT_COM", AssetConst.EFFECT_COM)
                .Const("SCENE_COM", AssetConst.SCENE_COM)
                .Const("ACTION_COM", AssetConst.ACTION_COM)
                .Const("newVersionOnly", AssetConst.newVersionOnly)
                .Const("bundlesLua", AssetConst.bundlesLua)
                .Const("bundlesluaWillEncrypt", AssetConst.bundlesluaWillEncrypt)
                .Const("bundlesFont", AssetConst.bundlesFont)
                .Const("update_rar", AssetConst.update_rar)
                .Const("update_upk_lz4", AssetConst.update_upk_lz4)
                .Const("app_splite_lz4", AssetConst.app_splite_lz4)
                .Const("asyncAllBundle", AssetConst.asyncAllBundle)
                // roots and switches set at start-up
                .StaticProperty("localCacheURI", () => AssetConst.localCacheURI)
                .StaticProperty("www_localCacheURI", () => AssetConst.www_localCacheURI)
                .StaticProperty("localStreamURI", () => AssetConst.localStreamURI)
                .StaticProperty("www_localStreamURI", () => AssetConst.www_localStreamURI)
                .StaticProperty("appSplit", () => AssetConst.appSplit)
                .StaticProperty("app_stream_lz4", () => AssetConst.app_stream_lz4)
                .StaticProperty("IOS_Assets_ChangeSize", () => AssetConst.IOS_Assets_ChangeSize)
                .StaticProperty("IOS_Assets_ChangeName", () => AssetConst.IOS_Assets_ChangeName)
                .StaticProperty("IOS_Assets_UseXXtea", () => AssetConst.IOS_Assets_UseXXtea)
                .StaticProperty("PHY_LAYER", () => AssetConst.PHY_LAYER)
                .StaticProperty("SAFETY_LAYER", () => AssetConst.SAFETY_LAYER)
                .StaticProperty("GRASS_LAYER", () => AssetConst.GRASS_LAYER)
                .StaticProperty("stayMemery", () => AssetConst.stayMemery)
                .StaticProperty("ENCRYPT_BUNDLE_EXTENSION", () => AssetConst.ENCRYPT_BUNDLE_EXTENSION)
                .StaticProperty("GetOnGUIFont", () => AssetConst.GetOnGUIFont)
                // kinds and folders
                .Static("GetAssetDir", (AssetType t) => AssetConst.GetAssetDir(t))
                .Static("GetAssetType", (string path) => AssetConst.GetAssetType(path))
                .Static("IsAppSources", (string path) => AssetConst.IsAppSources(path))
                .Static("InResoures", (AssetType t) => AssetConst.InResoures(t))
                .Static("IsPackBundle", (AssetType t) => AssetConst.IsPackBundle(t))
                .Static("CanUnLoadAsset", (string path) => AssetConst.CanUnLoadAsset(path))
                .Static("HasReferBundle", (AssetType t) => AssetConst.HasReferBundle(t))
                .Static("NeedBundle", (AssetType t) => AssetConst.NeedBundle(t))
                .Static("GetAllType", () => AssetConst.GetAllType())
                .Static("GetPreloadType", () => AssetConst.GetPreloadType())
                .Static("GetSceneGroup", (string sceneName) => AssetConst.GetSceneGroup(sceneName))
                .Static("GetSceneCom", (string group) => AssetConst.GetSceneCom(group))
                .Static("GetAppSpliteUpkPath", (int appversion) => AssetConst.GetAppSpliteUpkPath(appversion))
                .Static("GetEncryptBundleExtension", () => AssetConst.GetEncryptBundleExtension())
                .Static("CheckIncludeChineseAsset", (string filePath) => AssetConst.CheckIncludeChineseAsset(filePath))
                .Static("GetIP", () => AssetConst.GetIP())
                .Static("GetLocalIP", () => AssetConst.GetLocalIP())
                // text codecs
                .Static("SetCurrentNumber", (int n) => AssetConst.SetCurrentNumber(n))
                .Static("GetCurrentNumber", (string text) => AssetConst.GetCurrentNumber(text))
                .Static("SetUpdate", (List<string> paths) => AssetConst.SetUpdate(paths))
                .Static("GetUpdate", (string text) => AssetConst.GetUpdate(text))
                .Static("SetComFileList", (List<string> names) => AssetConst.SetComFileList(names))
                .Static("GetComFileList", (string? text) => AssetConst.GetComFileList(text))
                .Static("DicToVer", (Dictionary<string, string> map) => AssetConst.DicToVer(map))
                .Static("VerToDic", (string? text) => AssetConst.VerToDic(text))
                .Static("VerToDicSpecial", (string? text) => AssetConst.VerToDicSpecial(text))
                .Static("TextTableToDic", (string? text) => AssetConst.TextTableToDic(text));
        }
    }
}
