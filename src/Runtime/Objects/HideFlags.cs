namespace Runtime;

/// <summary>How an object made by code for its own use stays out of the way: unlisted in the hierarchy, never saved.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}
