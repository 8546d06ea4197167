using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="GameServerAddress"/> as <c>Core.GameServerAddress</c>: the game server's host and port, read only.</summary>
    internal sealed class GameServerAddressBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<GameServerAddressBinding>("Core.GameServerAddress")
                .StaticProperty("Host", () => GameServerAddress.Host)
                .StaticProperty("Port", () => GameServerAddress.Port);
        }
    }
}
