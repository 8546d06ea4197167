using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="Logger"/>: the levelled lines (text, or a format with an argument table), the level
    /// and the timing aids, so that scripts log through the same filter and time prefix as the client. The level
    /// names (<c>Logger.LogLevel</c>) come with the configuration's registration.
    /// </summary>
    internal sealed class LoggerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Logger>("Logger")
                .Const("log_prefix", Logger.log_prefix)
                .StaticProperty("level", () => Logger.level, v => Logger.level = v)
                .StaticProperty("isDebugBuild", () => Logger.isDebugBuild)
                .Static("SetLogLevel", (int level) => Logger.SetLogLevel(level))
                .Static("LogFatal", (object? message) => Logger.LogFatal(message))
                .Static("LogFatal", (string format, object?[] args) => Logger.LogFatal(format, args))
                .Static("LogError", (object? message) => Logger.LogError(message))
                .Static("LogError", (string format, object?[] args) => Logger.LogError(format, args))
                .Static("LogWarning", (object? message) => Logger.LogWarning(message))
                .Static("LogWarning", (string format, object?[] args) => Logger.LogWarning(format, args))
                .Static("Log", (object? message) => Logger.Log(message))
                .Static("Log", (string format, object?[] args) => Logger.Log(format, args))
                .Static("SetTimeGap", (string dec) => Logger.SetTimeGap(dec))
                .Static("GetTimes", () => Logger.GetTimes())
                .Static("TimesShow", () => Logger.TimesShow());
        }
    }
}
