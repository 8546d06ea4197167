namespace DevServers;

/// <summary>What the game server plays for each accepted connection. In every mode a message of
/// <see cref="GameServer.SilenceCmd"/> silences that connection.</summary>
public enum GameServerMode
{
    /// <summary>Answers each message with the same cmd and payload (stamps counted per cmd from 1) and each heartbeat with a heartbeat.</summary>
    Echo,
    /// <summary>Sends 1000/1/{"hello":1} on accept, then echoes.</summary>
    Greet,
    /// <summary>Reads and records, never writes.</summary>
    Silent,
    /// <summary>Greets and echoes messages but never answers a heartbeat.</summary>
    IgnoreHeartbeat,
    /// <summary>Sends a run of frames with stale and signed stamps on accept, then echoes.</summary>
    StaleStamps,
    /// <summary>Echoes with zlib-compressed bodies.</summary>
    Compressed,
    /// <summary>Answers each message with a damaged compressed frame, then the good echo.</summary>
    Damaged,
    /// <summary>Echoes, writing each reply's header and body separately with a pause between.</summary>
    Split,
    /// <summary>Answers each message with <see cref="GameServer.BurstCount"/> echo frames in one write.</summary>
    Burst,
    /// <summary>
    /// On accept, sends tiny frames as fast as the socket takes them for <see cref="GameServer.FloodSeconds"/>:
    /// cmd <see cref="GameServer.FloodCmd"/>, stamps 1, 2, ..., each body its sequence number (from 0) as a
    /// MessagePack uint32; then one <see cref="GameServer.FloodEndCmd"/> frame whose body is the count sent.
    /// Then echoes.
    /// </summary>
    Flood,
    /// <summary>The sample game (<see cref="GameWorld"/>): login, enter map, move and bag in JSON; heartbeats answered.</summary>
    Game,
    /// <summary>Echoes the first message, then closes with FIN.</summary>
    CloseGraceful,
    /// <summary>Echoes the first message, then resets the connection (RST).</summary>
    CloseAbort,
}
