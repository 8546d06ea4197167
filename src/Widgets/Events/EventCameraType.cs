namespace Widgets;

/// <summary>What the event camera casts against: the UI (2D boxes, topmost by depth) or the world (nearest first).</summary>
public enum EventCameraType
{
    World3D = 0,
    UI3D = 1,
    World2D = 2,
    UI2D = 3,
}
