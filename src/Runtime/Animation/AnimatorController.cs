using System.Text.Json;

namespace Runtime;

/// <summary>
/// The states an animator can be in. Each state plays the clip of one named slot (its motion); a state may
/// leave for another after a normalised exit time, blending over a duration in seconds. The slots start with
/// the clips the asset names, or empty; an <see cref="AnimatorOverrideController"/> fills them per animator.
/// Read from a controller asset's JSON:
/// <code>{ "default": "idle",
///   "states": [ { "name": "idle", "motion": "idle" }, { "name": "wave", "motion": "wave" } ],
///   "transitions": [ { "from": "wave", "to": "idle", "exitTime": 1.0, "duration": 0.25 } ],
///   "clips": { "idle": "Animations/x/Animation/idle" } }</code>
/// </summary>
public class AnimatorController
{
    public sealed record State(string Name, string Motion);

    public sealed record Transition(string From, string To, float ExitTime, float Duration);

    private readonly Dictionary<string, AnimationData?> _clips = new(StringComparer.Ordinal);

    public string Name { get; init; } = "";
    public string DefaultState { get; init; } = "";
    public IReadOnlyList<State> States { get; init; } = [];
    public IReadOnlyList<Transition> Transitions { get; init; } = [];

    public State? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The slot names, one per distinct motion, in state order.</summary>
    public IEnumerable<string> Slots => States.Select(s => s.Motion).Distinct();

    /// <summary>The clip the slot plays; null when empty, and when its clip was destroyed.</summary>
    public virtual AnimationData? ClipFor(string slot) => Alive.OrNull(_clips.GetValueOrDefault(slot));

    public void SetDefaultClip(string slot, AnimationData? clip) => _clips[slot] = clip;

    /// <summary>The controller in a controller asset's JSON; null (logged) when unreadable.</summary>
    public static AnimatorController? Parse(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var states = new List<State>();
            if (root.TryGetProperty("states", out var ss) && ss.ValueKind == JsonValueKind.Array)
                foreach (var s in ss.EnumerateArray())
                {
                    string n = s.GetProperty("name").GetString() ?? "";
                    states.Add(new State(n, s.TryGetProperty("motion", out var m) ? m.GetString() ?? n : n));
                }
            var transitions = new List<Transition>();
            if (root.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
                foreach (var t in ts.EnumerateArray())
                    transitions.Add(new Transition(t.GetProperty("from").GetString() ?? "", t.GetProperty("to").GetString() ?? "",
                        t.TryGetProperty("exitTime", out var e) ? e.GetSingle() : 1f, t.TryGetProperty("duration", out var d) ? MathF.Max(0, d.GetSingle()) : 0f));
            var c = new AnimatorController
            {
                Name = name,
                States = states,
                Transitions = transitions,
                DefaultState = root.TryGetProperty("default", out var def) ? def.GetString() ?? "" : states.FirstOrDefault()?.Name ?? "",
            };
            if (root.TryGetProperty("clips", out var clips) && clips.ValueKind == JsonValueKind.Object)
                foreach (var p in clips.EnumerateObject())
                    if (p.Value.GetString() is { } path) c.SetDefaultClip(p.Name, AssetReader.Lookup(path, typeof(AnimationData)) as AnimationData);
            return c;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            EngineLog.Warning($"animator controller '{name}' unreadable: {ex.Message}");
            return null;
        }
    }
}
