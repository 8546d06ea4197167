using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Common.Events
{
    /// <summary>
    /// One received message. Taken from the record pool on the connection's thread and returned right after
    /// delivery. <see cref="body_str"/> holds the body bytes (the name is historical).
    /// </summary>
    public class NetDataEvent : Event
    {
        private int _cmd;
        private int _stamp;

        /// <summary>The unscrambled, inflated body; null for a message without a body.</summary>
        public byte[]? body_str;

        private JsonObject? _body;
        private bool _bodyParsed;

        public int cmd => _cmd;
        public int stamp => _stamp;

        /// <summary>Listener key of a command: at least four upper-case hex digits (266 gives "010A").</summary>
        public static string TypeOf(int cmd) => cmd.ToString("X4", CultureInfo.InvariantCulture);

        public NetDataEvent Init(int cmd, int stamp, byte[]? body)
        {
            type = TypeOf(cmd);
            _cmd = cmd;
            _stamp = stamp;
            body_str = body;
            if (body == null)
            {
                _body = null;
                _bodyParsed = false;
            }
            return this;
        }

        public override void Clear()
        {
            base.Clear();
            body_str = null;
            _body = null;
            _bodyParsed = false;
            _cmd = 0;
            _stamp = 0;
        }

        /// <summary>
        /// The body parsed as a JSON object, once; null when it is none or not a JSON object. For native
        /// listeners only: the scripts get the raw bytes. Logs the command, stamp and length, never the body.
        /// </summary>
        public JsonObject? body
        {
            get
            {
                if (_bodyParsed) return _body;
                _bodyParsed = true;
                Logger.Log("NetDataEvent.body cmd={0} stamp={1} length={2}", _cmd, _stamp, body_str?.Length ?? -1);
                if (body_str == null) return null;
                try
                {
                    _body = JsonNode.Parse(body_str) as JsonObject;
                }
                catch (JsonException)
                {
                    _body = null;
                }
                return _body;
            }
        }

        public bool isError => body != null && body.ContainsKey("errMsg");

        public string? errMsg
        {
            get
            {
                if (!isError) return null;
                JsonNode? node = body!["errMsg"];
                if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
                return node?.ToJsonString();
            }
        }

        /// <summary>
        /// Turns a decoded MessagePack value into plain values: arrays into arrays of converted items, maps into
        /// text-keyed maps of converted values, anything else as it is.
        /// </summary>
        public static object? Convert(object? ob)
        {
            switch (ob)
            {
                case null:
                    return null;
                case string or byte[]:
                    return ob;
                case IDictionary map:
                {
                    var result = new Dictionary<string, object?>(map.Count);
                    foreach (DictionaryEntry e in map)
                        result[System.Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? ""] = Convert(e.Value);
                    return result;
                }
                case IList list:
                {
                    var result = new object?[list.Count];
                    for (int i = 0; i < list.Count; i++) result[i] = Convert(list[i]);
                    return result;
                }
                default:
                    return ob;
            }
        }
    }
}
