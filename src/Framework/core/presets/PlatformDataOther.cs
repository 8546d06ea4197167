/// <summary>A key and value text pair kept for edition data; nothing reads it.</summary>
public class PlatformDataOther
{
    public string key = "";
    public string value = "";
}
