using System.Numerics;

namespace Widgets;

/// <summary>UI event handler shape.</summary>
public delegate void MoveDelegate(Vector2 delta);
