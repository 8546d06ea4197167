using Core;

namespace Common.Events
{
    /// <summary>A record a connection hands from its thread to the main thread; <see cref="type"/> keys the listeners.</summary>
    public class Event : IClear
    {
        public string? type;

        public virtual void Clear()
        {
            type = null;
        }
    }
}
