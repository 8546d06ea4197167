using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Script-facing surface of <see cref="PlatformData"/> and the enumerations of its fields.</summary>
    public sealed class PlatformDataBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<PlatformId>("PlatformId");
            b.Enum<VersionType>("VersionType");
            b.Enum<Language>("Language");
            b.Class<PlatformData>("PlatformData")
                .Ctor(() => new PlatformData())
                .Ctor((int id, int channelId, string productName, string bundleId) => new PlatformData(id, channelId, productName, bundleId))
                .Ctor((int id, int channelId, string productName, string bundleId, int btnPos, int btnView) =>
                    new PlatformData(id, channelId, productName, bundleId, btnPos, btnView))
                .Property("id", p => p.id, (p, v) => p.id = v)
                .Property("platformId", p => p.platformId, (p, v) => p.platformId = v)
                .Property("versionType", p => p.versionType, (p, v) => p.versionType = v)
                .Property("language", p => p.language, (p, v) => p.language = v)
                .Property("channelId", p => p.channelId, (p, v) => p.channelId = v)
                .Property("host", p => p.host, (p, v) => p.host = v)
                .Property("isDebug", p => p.isDebug, (p, v) => p.isDebug = v)
                .Property("port", p => p.port, (p, v) => p.port = v)
                .Property("webUrl", p => p.webUrl, (p, v) => p.webUrl = v)
                .Property("versionUrl", p => p.versionUrl, (p, v) => p.versionUrl = v)
                .Property("webUrlR", p => p.webUrlR, (p, v) => p.webUrlR = v)
                .Property("versionUrlR", p => p.versionUrlR, (p, v) => p.versionUrlR = v)
                .Property("errorLogUrl", p => p.errorLogUrl, (p, v) => p.errorLogUrl = v)
                .Property("productName", p => p.productName, (p, v) => p.productName = v)
                .Property("bundleIdentifier", p => p.bundleIdentifier, (p, v) => p.bundleIdentifier = v)
                .Property("webUrlSuffix", p => p.webUrlSuffix, (p, v) => p.webUrlSuffix = v)
                .Property("useSdk", p => p.useSdk, (p, v) => p.useSdk = v)
                .Property("isMUBAndroid", p => p.isMUBAndroid, (p, v) => p.isMUBAndroid = v)
                .Property("isMUBIOS", p => p.isMUBIOS, (p, v) => p.isMUBIOS = v)
                .Property("btnPos", p => p.btnPos, (p, v) => p.btnPos = v)
                .Property("btnView", p => p.btnView, (p, v) => p.btnView = v)
                .StaticProperty("urlOrIpKey", () => PlatformData.urlOrIpKey, v => PlatformData.urlOrIpKey = v ?? "");
        }
    }
}
