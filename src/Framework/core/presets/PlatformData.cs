/// <summary>
/// One edition preset: what differs between the builds of the game for different channels and stages
/// (server and update addresses, channel, product name, bundle identifier, whether the channel SDK is used).
/// Update bases end in "/" because the update engine appends its file names.
/// </summary>
public class PlatformData
{
    public PlatformDataEnum id;
    public PlatformId platformId;
    public VersionType versionType = VersionType.developer;
    public Language language = Language.ZH_CN;
    public int channelId;

    /// <summary>When not empty at preset choice, the addresses of the preset are stored enciphered with this key.</summary>
    public static string urlOrIpKey = "";

    /// <summary>Game-server address, a URL base ending in "/"; device reports go to it plus "log".</summary>
    public string host = "";
    public string isDebug = "";
    public int port = 8080;

    /// <summary>Main resource base (update archives).</summary>
    public string webUrl = "";
    /// <summary>Main version base (version record and lists).</summary>
    public string versionUrl = "";
    /// <summary>Reserve resource base.</summary>
    public string webUrlR = "";
    /// <summary>Reserve version base.</summary>
    public string versionUrlR = "";
    public string errorLogUrl = "";
    public string productName = "";
    public string bundleIdentifier = "";
    public string webUrlSuffix = "";
    public bool useSdk;
    public bool isMUBAndroid;
    public bool isMUBIOS;

    /// <summary>Login button position index.</summary>
    public int btnPos = 2;
    /// <summary>Login button view index.</summary>
    public int btnView = 2;

    public PlatformData()
    {
    }

    /// <summary>A released channel build: platform brel, release stage, SDK on.</summary>
    public PlatformData(int ID, int channelID, string proName, string bundleID)
    {
        id = (PlatformDataEnum)ID;
        channelId = channelID;
        productName = proName ?? "";
        bundleIdentifier = bundleID ?? "";
        platformId = PlatformId.brel;
        versionType = VersionType.release;
        useSdk = true;
    }

    public PlatformData(int ID, int channelID, string proName, string bundleID, int btnPosIdx, int btnViewIdx)
        : this(ID, channelID, proName, bundleID)
    {
        btnPos = btnPosIdx;
        btnView = btnViewIdx;
    }

    /// <summary>A field-by-field copy (the chosen preset must not change the built-in table row).</summary>
    public PlatformData Clone() => (PlatformData)MemberwiseClone();
}
