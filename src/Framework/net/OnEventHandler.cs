namespace Common.Events
{
    /// <summary>A native listener of connection events.</summary>
    public delegate void OnEventHandler(Event evt);
}
