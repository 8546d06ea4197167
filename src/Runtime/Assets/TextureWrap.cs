namespace Runtime;

public enum TextureWrap { Clamp, Repeat }
