namespace Runtime;

public enum LightKind { Directional, Point, Spot }
