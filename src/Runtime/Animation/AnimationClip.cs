using System.Numerics;
using System.Text.Json;

namespace Runtime;

/// <summary>
/// Keyframed motion of the transforms under an animated object: one track per bone path (relative to the
/// animated object, "" for the object itself) with position, rotation and scale keys, interpolated linearly
/// (rotations spherically). Read from an animation asset's JSON:
/// <code>{ "name": "wave", "length": 1.0, "loop": true,
///   "tracks": [ { "path": "Hips/ArmR", "keys": [ { "t": 0, "rot": [0,0,10] }, { "t": 0.5, "rot": [0,0,80] } ] } ] }</code>
/// "pos" and "scale" are vectors, "rot" Euler angles in degrees (or a quaternion [x,y,z,w]).
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; init; } = "";
    public float Length { get; init; }
    public bool Loop { get; init; }
    public IReadOnlyList<Track> Tracks { get; init; } = [];

    public sealed record Key(float Time, Vector3? Position, Quaternion? Rotation, Vector3? Scale);

    public sealed class Track
    {
        public string Path { get; init; } = "";
        public Key[] Keys { get; init; } = [];

        /// <summary>The track's values at <paramref name="time"/>; null parts are not animated.</summary>
        public (Vector3? Position, Quaternion? Rotation, Vector3? Scale) Sample(float time) =>
            (Interp(time, k => k.Position, Vector3.Lerp), Interp(time, k => k.Rotation, Quaternion.Slerp), Interp(time, k => k.Scale, Vector3.Lerp));

        private T? Interp<T>(float time, Func<Key, T?> get, Func<T, T, float, T> lerp) where T : struct
        {
            Key? before = null, after = null;
            foreach (var k in Keys)
            {
                if (get(k) == null) continue;
                if (k.Time <= time) before = k;
                else { after = k; break; }
            }
            if (before == null) return after == null ? null : get(after);
            if (after == null) return get(before);
            float span = after.Time - before.Time;
            float f = span <= 0 ? 0 : (time - before.Time) / span;
            return lerp(get(before)!.Value, get(after)!.Value, f);
        }
    }

    /// <summary>The clip in an animation asset's JSON; null (logged) when unreadable.</summary>
    public static AnimationClip? Parse(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var tracks = new List<Track>();
            if (root.TryGetProperty("tracks", out var ts) && ts.ValueKind == JsonValueKind.Array)
            {
                foreach (var t in ts.EnumerateArray())
                {
                    var keys = new List<Key>();
                    if (t.TryGetProperty("keys", out var ks) && ks.ValueKind == JsonValueKind.Array)
                        foreach (var k in ks.EnumerateArray())
                            keys.Add(new Key(k.TryGetProperty("t", out var tt) ? tt.GetSingle() : 0, Vec(k, "pos"), Rot(k), Vec(k, "scale")));
                    keys.Sort((a, b) => a.Time.CompareTo(b.Time));
                    tracks.Add(new Track { Path = t.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", Keys = keys.ToArray() });
                }
            }
            float length = root.TryGetProperty("length", out var l) ? l.GetSingle()
                : tracks.SelectMany(t => t.Keys).Select(k => k.Time).DefaultIfEmpty(0).Max();
            return new AnimationClip
            {
                Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? name : name,
                Length = MathF.Max(0, length),
                Loop = root.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True,
                Tracks = tracks,
            };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            EngineLog.Warning($"animation '{name}' unreadable: {ex.Message}");
            return null;
        }
    }

    private static Vector3? Vec(JsonElement k, string prop)
    {
        if (!k.TryGetProperty(prop, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 3) return null;
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    private static Quaternion? Rot(JsonElement k)
    {
        if (!k.TryGetProperty("rot", out var a) || a.ValueKind != JsonValueKind.Array) return null;
        if (a.GetArrayLength() == 4) return Quaternion.Normalize(new Quaternion(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle()));
        if (a.GetArrayLength() != 3) return null;
        return MathUtil.FromEulerDegrees(new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()));
    }
}
