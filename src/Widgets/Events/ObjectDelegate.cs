using Runtime;

namespace Widgets;

/// <summary>UI event handler shape.</summary>
public delegate void ObjectDelegate(SceneObject go, SceneObject obj);
