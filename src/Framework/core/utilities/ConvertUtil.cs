using System.Text;

namespace Core.Utilities
{
    /// <summary>Small text conversions for scripts.</summary>
    public class ConvertUtil
    {
        /// <summary>
        /// The map as a JSON object of string members in the map's order. Keys and values are escaped as JSON
        /// requires; plain texts come out exactly as inserted.
        /// </summary>
        public static string GetKeyValueJsonByDictionary(Dictionary<string, string>? dict)
        {
            var sb = new StringBuilder("{");
            if (dict != null)
            {
                bool first = true;
                foreach (var pair in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append('"');
                    AppendEscaped(sb, pair.Key);
                    sb.Append("\":\"");
                    AppendEscaped(sb, pair.Value);
                    sb.Append('"');
                }
            }
            return sb.Append('}').ToString();
        }

        /// <summary>The bytes decoded with the platform's default text encoding (UTF-8 here).</summary>
        public static string GetStringByByteArray(byte[]? byteArray) =>
            byteArray == null ? "" : Encoding.Default.GetString(byteArray);

        /// <summary>Escapes a text for a JSON string: quote, backslash and control characters; the rest as is.</summary>
        public static void AppendEscaped(StringBuilder sb, string? text)
        {
            if (text == null) return;
            foreach (char c in text)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4"));
                        else sb.Append(c);
                        break;
                }
            }
        }
    }
}
