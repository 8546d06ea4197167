/// <summary>Platform of an edition preset; its member name goes into the install and update reports.</summary>
/// <remarks>One built-in preset uses 99, which has no member (reports then carry the number).</remarks>
public enum PlatformId
{
    brel = 0,
    test001 = 1,
    test002 = 2,
    test003 = 3,
    test004 = 4,
    tovar = 5,
    sorelIOS = 6,
    TvoIOSHelper = 7,
    TvoIOSHelperMu = 8,
    wembBt = 9,
    bt_zu = 10,
}
