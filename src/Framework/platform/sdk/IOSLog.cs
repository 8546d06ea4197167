/// <summary>The iPhone's device service: as the SDK-less one.</summary>
public class IOSLog : BaseLog
{
}
