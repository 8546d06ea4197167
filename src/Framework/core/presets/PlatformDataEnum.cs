/// <summary>Edition tag: names the built-in preset (and SDK adapter) a build uses.</summary>
public enum PlatformDataEnum
{
    brelTest = 0,
    merrowOut = 1,
    banshu = 2,
    tovarTest = 3,
    banshuFJ = 4,
    tovarSDK = 5,
    TovarIOSHelper = 6,
    artTest = 7,
    brelPartTest = 8,
    TovarIOSHelperMu = 9,
    tovarSDK_kb = 10,
    tovarSDK_kb_1Percent = 11,
}
