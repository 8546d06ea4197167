namespace Runtime;

public enum FilterMode { Point, Bilinear, Trilinear }
