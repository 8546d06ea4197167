/// <summary>
/// The built-in edition presets, in lookup order: the first row whose <see cref="PlatformData.id"/> equals the
/// configuration's edition tag wins. Tags without a row (banshu, tovarTest, TovarIOSHelper, artTest,
/// TovarIOSHelperMu) are configuration errors.
/// </summary>
/// <remarks>
/// The addresses are placeholders in documentation-only domains and address ranges; a deployment replaces
/// them (the update engine can also replace the four update bases at run time).
/// </remarks>
public static class PlatformDataAll
{
    private const string MainCdn = "http://cdn.example.com";
    private const string Mirror = "https://mirror.example.com:443";
    private const string SecondCdn = "https://cdn2.example.com";
    private const string SecondMirror = "https://mirror2.example.com";
    private const string ReleaseGameServer = "https://game.example.com/";
    private const string SecondReleaseGameServer = "https://game2.example.com/";
    private const string PublicLogServer = "http://198.51.100.10/";
    private const string SecondPublicLogServer = "http://198.51.100.20/";

    public static readonly List<PlatformData> all = new()
    {
        Row(new PlatformData
        {
            id = PlatformDataEnum.brelTest,
            platformId = PlatformId.brel,
            versionType = VersionType.developer,
            channelId = 0,
            port = 9090,
            useSdk = false,
            host = "http://192.0.2.10:8080/",
            errorLogUrl = "http://192.0.2.11/",
            productName = "Zarveth",
            bundleIdentifier = "com.brel.tovar.brelTest",
        }, MainCdn, Mirror, "/qorm/test/test1210/"),
        Row(new PlatformData
        {
            id = PlatformDataEnum.brelPartTest,
            platformId = (PlatformId)99,
            versionType = VersionType.release,
            channelId = 20001320,
            port = 8080,
            useSdk = false,
            isDebug = "tovarceshi",
            host = SecondReleaseGameServer,
            errorLogUrl = PublicLogServer,
            productName = "Zarveth-Morlune-Android",
            bundleIdentifier = "com.brel.plev.tovar",
        }, MainCdn, Mirror, "/qorm/release/rd2/kb_1Percent_New/"),
        Row(new PlatformData
        {
            id = PlatformDataEnum.merrowOut,
            platformId = PlatformId.brel,
            versionType = VersionType.developer,
            channelId = 0,
            port = 8080,
            useSdk = false,
            host = "http://203.0.113.10:8080/",
            errorLogUrl = PublicLogServer,
            productName = "Zarveth",
            bundleIdentifier = "com.brel.tovar.merrow",
        }, SecondCdn, SecondMirror, "/qorm/ver_meishu/"),
        Row(new PlatformData
        {
            id = PlatformDataEnum.tovarSDK,
            platformId = PlatformId.tovar,
            versionType = VersionType.release,
            channelId = 1003,
            port = 8080,
            useSdk = true,
            host = ReleaseGameServer,
            errorLogUrl = PublicLogServer,
            productName = "Zarveth-Morlune-Android",
            bundleIdentifier = "com.brel.plev.tovar",
        }, MainCdn, Mirror, "/qorm/release/lumet/"),
        Row(new PlatformData
        {
            id = PlatformDataEnum.tovarSDK_kb,
            platformId = PlatformId.tovar,
            versionType = VersionType.release,
            channelId = 1003,
            port = 8080,
            useSdk = true,
            host = ReleaseGameServer,
            errorLogUrl = PublicLogServer,
            productName = "Zarveth-Morlune-Android",
            bundleIdentifier = "com.brel.plev.tovar",
        }, MainCdn, Mirror, "/qorm/release/rd2/kb/"),
        Row(new PlatformData
        {
            id = PlatformDataEnum.tovarSDK_kb_1Percent,
            platformId = PlatformId.tovar,
            versionType = VersionType.release,
            channelId = 20001320,
            port = 8080,
            useSdk = true,
            host = SecondReleaseGameServer,
            errorLogUrl = PublicLogServer,
            productName = "Zarveth-Morlune-Android",
            bundleIdentifier = "com.brel.plev.tovar",
        }, MainCdn, Mirror, "/qorm/release/rd2/kb_1Percent_New/"),
        new PlatformData
        {
            id = PlatformDataEnum.banshuFJ,
            platformId = PlatformId.brel,
            versionType = VersionType.developer,
            channelId = 1003,
            port = 8080,
            useSdk = true,
            host = "http://192.0.2.20:8080/",
            errorLogUrl = SecondPublicLogServer,
        },
    };

    /// <summary>The first preset for the tag, or null when the table has none.</summary>
    public static PlatformData? Find(PlatformDataEnum tag)
    {
        foreach (var p in all)
            if (p.id == tag) return p;
        return null;
    }

    // Main and version bases are the same address in every row, as are the two reserve bases.
    private static PlatformData Row(PlatformData p, string main, string reserve, string path)
    {
        p.webUrl = p.versionUrl = main + path;
        p.webUrlR = p.versionUrlR = reserve + path;
        return p;
    }
}
