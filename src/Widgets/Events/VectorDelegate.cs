using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>UI event handler shape.</summary>
public delegate void VectorDelegate(SceneObject go, Vector2 delta);
