/// <summary>Build stage of an edition preset.</summary>
public enum VersionType
{
    developer = 0,
    release = 1,
}
