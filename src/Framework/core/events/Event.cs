namespace Core.Manager
{
    /// <summary>An event queued by <see cref="EventManager.Dispatch"/> until the bus drains it on the main thread.</summary>
    public sealed class Event
    {
        public Event(object context, string name, object?[]? data)
        {
            this.context = context;
            this.name = name;
            this.data = data;
        }

        public object context { get; }

        public string name { get; }

        public object?[]? data { get; }

        /// <summary>Called on the main thread once the event has been handed to its listeners (a sender's flow control).</summary>
        internal Action? delivered { get; init; }
    }
}
