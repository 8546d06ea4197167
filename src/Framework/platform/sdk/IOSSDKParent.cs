/// <summary>
/// The iPhone adapter: the SDK-less answers. With no iPhone host in this client it reports ready to the launcher
/// as the SDK-less adapter does.
/// </summary>
public class IOSSDKParent : SDKParent
{
}
