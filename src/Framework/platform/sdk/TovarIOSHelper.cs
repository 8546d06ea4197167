/// <summary>The publisher's iPhone adapter: adds nothing to the iPhone adapter.</summary>
public class TovarIOSHelper : IOSSDKParent
{
}
