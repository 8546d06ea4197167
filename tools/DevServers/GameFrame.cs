namespace DevServers;

/// <summary>One frame as the game server saw it: header fields, the unscrambled body and the bytes on the wire.</summary>
public sealed record GameFrame(int Length, int Cmd, int Stamp, byte Flag, byte[] Body, byte[] Raw, long ReceivedAtMs);
