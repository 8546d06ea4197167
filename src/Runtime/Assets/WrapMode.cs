namespace Runtime;

public enum WrapMode { Clamp, Repeat }
