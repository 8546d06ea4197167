using System.Text.Json;

namespace Core.Platform
{
    /// <summary>
    /// What the desktop host stand-in plays, read from a JSON file: replies per method (for "callStringMethod"
    /// keyed by "class/method", "*" for any other), methods that fail, triggers (after a call of a method, texts
    /// sent to <c>OnMessage</c> a number of frames later, never inside the call), a timeline of unsolicited texts
    /// by frame, an edition tag for the run, and where the journal of calls is written.
    /// </summary>
    public sealed class HostScenario
    {
        public sealed record Trigger(int After, string Send);

        public sealed record TimedText(long Frame, string Send);

        /// <summary>Method name to the reply it gives (text, number, flag, or null).</summary>
        public Dictionary<string, object?> Replies { get; } = new(StringComparer.Ordinal);

        /// <summary>"class/method" (or "*") to the reply of the generic native call.</summary>
        public Dictionary<string, string> StringMethodReplies { get; } = new(StringComparer.Ordinal);

        /// <summary>Methods whose call throws, with the error text.</summary>
        public Dictionary<string, string> Failures { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<Trigger>> Triggers { get; } = new(StringComparer.Ordinal);

        public List<TimedText> Timeline { get; } = new();

        /// <summary>Edition tag name the run uses instead of the configured one, or null.</summary>
        public string? Edition { get; set; }

        /// <summary>File the journal of calls is written to (one JSON object a line), or null for none.</summary>
        public string? JournalFile { get; set; }

        /// <summary>Reads a scenario file; a relative journal path is taken from the scenario's folder.</summary>
        public static HostScenario Load(string file)
        {
            var scenario = Parse(File.ReadAllText(file));
            if (scenario.JournalFile != null && !Path.IsPathRooted(scenario.JournalFile))
                scenario.JournalFile = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", scenario.JournalFile);
            return scenario;
        }

        /// <summary>Parses scenario text; a malformed scenario throws <see cref="FormatException"/> naming what is wrong.</summary>
        public static HostScenario Parse(string json)
        {
            var s = new HostScenario();
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { throw new FormatException("host scenario: " + e.Message, e); }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("host scenario: not a JSON object");
                if (root.TryGetProperty("edition", out var ed)) s.Edition = ed.GetString();
                if (root.TryGetProperty("journal", out var jf)) s.JournalFile = jf.GetString();
                if (root.TryGetProperty("replies", out var replies))
                {
                    foreach (var p in Object(replies, "replies").EnumerateObject())
                    {
                        if (p.Name == "callStringMethod" && p.Value.ValueKind == JsonValueKind.Object)
                        {
                            foreach (var c in p.Value.EnumerateObject()) s.StringMethodReplies[c.Name] = Text(c.Value, "callStringMethod." + c.Name);
                        }
                        else s.Replies[p.Name] = Value(p.Value, p.Name);
                    }
                }
                if (root.TryGetProperty("fail", out var fail))
                    foreach (var p in Object(fail, "fail").EnumerateObject()) s.Failures[p.Name] = Text(p.Value, "fail." + p.Name);
                if (root.TryGetProperty("on", out var on))
                {
                    foreach (var p in Object(on, "on").EnumerateObject())
                    {
                        var list = new List<Trigger>();
                        foreach (var t in Array(p.Value, "on." + p.Name))
                        {
                            int after = t.TryGetProperty("after", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out int n) ? n : 1;
                            // The host answers later: an answer inside the call would hide ordering faults.
                            list.Add(new Trigger(Math.Max(1, after), Text(Property(t, "send", "on." + p.Name), "on." + p.Name + ".send")));
                        }
                        s.Triggers[p.Name] = list;
                    }
                }
                if (root.TryGetProperty("timeline", out var timeline))
                {
                    foreach (var t in Array(timeline, "timeline"))
                    {
                        var f = Property(t, "frame", "timeline");
                        if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt64(out long frame)) throw new FormatException("host scenario: timeline frame is not an integer");
                        s.Timeline.Add(new TimedText(frame, Text(Property(t, "send", "timeline"), "timeline.send")));
                    }
                }
            }
            return s;
        }

        private static JsonElement Object(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.Object ? e : throw new FormatException("host scenario: " + what + " is not an object");

        private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException("host scenario: " + what + " is not a list");

        private static JsonElement Property(JsonElement e, string name, string what) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException("host scenario: " + what + " lacks \"" + name + "\"");

        private static string Text(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException("host scenario: " + what + " is not a text");

        private static object? Value(JsonElement e, string what) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Null => null,
            JsonValueKind.Number when e.TryGetInt32(out int i) => i,
            JsonValueKind.Number => e.GetDouble(),
            _ => throw new FormatException("host scenario: the reply of " + what + " is not a text, number or flag"),
        };
    }
}
