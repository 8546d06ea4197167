namespace Runtime;

public enum TextureFilter { Point, Bilinear, Trilinear }
