namespace Core
{
    /// <summary>A free key and value of the older version record.</summary>
    public sealed class OtherData
    {
        public string key = "";
        public string value = "";
    }
}
