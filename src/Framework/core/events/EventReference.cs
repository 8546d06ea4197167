using Scripting;

namespace Core.Manager
{
    /// <summary>One listener of the script event bus: a script function, the tag that names it, and whether it goes after its first call.</summary>
    public sealed class EventReference
    {
        public EventReference(ScriptFunction listener, string? tag, bool isOnce)
        {
            this.listener = listener;
            this.tag = tag;
            this.isOnce = isOnce;
        }

        public ScriptFunction listener { get; }

        public string? tag { get; }

        public bool isOnce { get; }

        /// <summary>Set when the listener leaves its list, so a trigger working on a snapshot skips it.</summary>
        internal bool removed;
    }
}
