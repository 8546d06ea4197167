using Runtime;
using Widgets.Input;

namespace Widgets;

/// <summary>UI event handler shape.</summary>
public delegate void KeyCodeDelegate(SceneObject go, UiKey key);
