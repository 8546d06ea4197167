namespace Common.Events
{
    /// <summary>A change of a connection's state; <see cref="Event.type"/> is one of the status texts.</summary>
    public class NetStatusEvent : Event
    {
        public const string EVENT_CONNECTION_SUCCEED = "event_connection_succeed";
        public const string EVENT_CONNECTION_FAIL = "event_connection_fail";
        public const string EVENT_DISCONNECT = "event_disconnect";

        // Defined for the scripts; the connection never raises them (a connect that runs out of time fails).
        public const string EVENT_RECONNECTION_SUCCEED = "event_reconnection_succeed";
        public const string EVENT_CONNECTION_TIMEOUT = "event_connection_timeout";

        /// <summary>Optional message; the connection does not set it.</summary>
        public string? message;

        public NetStatusEvent Init(string type)
        {
            this.type = type;
            return this;
        }

        public NetStatusEvent Init(string type, string? msg)
        {
            this.type = type;
            message = msg;
            return this;
        }

        public override void Clear()
        {
            base.Clear();
            message = null;
        }
    }
}
