using Runtime;

/// <summary>Told about a list's item objects after it made new ones: every item object it owns.</summary>
public delegate void ScrollViewItemCreateDelForLua(SceneObject[] items);
