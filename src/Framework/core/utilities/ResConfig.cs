namespace Core.Config
{
    /// <summary>Resource tags shared by scripts and the text tables.</summary>
    public class ResConfig
    {
        /// <summary>Resource tag of configuration texts.</summary>
        public const string CONFIG = "CONFIG";

        public const string LUA = "Lua";
    }
}
