using Runtime;

/// <summary>Fills one list item: the item object, its 0-based data index, and the item's number (creation or slot number).</summary>
public delegate void ScrollViewDataChangeUpdate(SceneObject item, int index, int number);
