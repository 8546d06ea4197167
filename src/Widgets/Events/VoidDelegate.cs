using Runtime;

namespace Widgets;

/// <summary>UI event handler shape.</summary>
public delegate void VoidDelegate(SceneObject go);
