using Runtime;

/// <summary>Fills several grid-list items at once: the item objects and, element by element, their 1-based data indices.</summary>
public delegate void ScrollViewDataChangeUpdateEx(SceneObject[] items, int[] indices);
