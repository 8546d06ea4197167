namespace Runtime;

/// <summary>
/// Marks a non-public component field as part of the component's stored state: copies carry it and the
/// JSON form may set it. Public fields are stored without it; [NonSerialized] keeps a field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedFieldAttribute : Attribute { }
