using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Runtime;

namespace Client;

/// <summary>
/// Values of the first scene's components from a JSON file: one member per component type name, each an
/// object of public instance field names and values (bool, number, text, enum by name or number, 2D vector as
/// [x, y]). They are applied before the components wake, as a scene file's values would be.
/// </summary>
public sealed class FirstSceneSettings
{
    /// <summary>Default file, relative to the built-in resources folder.</summary>
    public const string DefaultFile = "config/first-scene.json";

    private readonly Dictionary<string, JsonElement> _components;

    private FirstSceneSettings(Dictionary<string, JsonElement> components) => _components = components;

    public static FirstSceneSettings Empty { get; } = new(new Dictionary<string, JsonElement>());

    /// <summary>Reads the file; a missing or malformed file is logged and gives no values.</summary>
    public static FirstSceneSettings Load(string? file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            EngineLog.Warning("first-scene settings: no file " + file + "; scene defaults are used");
            return Empty;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Warning("first-scene settings: " + file + " is not a JSON object");
                return Empty;
            }
            var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Object) map[p.Name] = p.Value.Clone();
            return new FirstSceneSettings(map);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning("first-scene settings: cannot read " + file + ": " + e.GetType().Name);
            return Empty;
        }
    }

    /// <summary>Sets the fields given for the component's type name; unknown names and bad values are logged.</summary>
    public void ApplyTo(Component component)
    {
        var type = component.GetType();
        if (!_components.TryGetValue(type.Name, out var values)) return;
        foreach (var p in values.EnumerateObject())
        {
            var field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.IsInitOnly)
            {
                EngineLog.Warning("first-scene settings: " + type.Name + " has no field " + p.Name);
                continue;
            }
            if (TryConvert(p.Value, field.FieldType, out object? value)) field.SetValue(component, value);
            else EngineLog.Warning("first-scene settings: " + type.Name + "." + p.Name + " needs a " + field.FieldType.Name);
        }
    }

    internal static bool TryConvert(JsonElement e, Type t, out object? value)
    {
        value = null;
        try
        {
            if (t == typeof(bool) && e.ValueKind is JsonValueKind.True or JsonValueKind.False) value = e.GetBoolean();
            else if (t == typeof(string) && e.ValueKind == JsonValueKind.String) value = e.GetString();
            else if (t == typeof(int) && e.ValueKind == JsonValueKind.Number) value = e.GetInt32();
            else if (t == typeof(float) && e.ValueKind == JsonValueKind.Number) value = e.GetSingle();
            else if (t == typeof(double) && e.ValueKind == JsonValueKind.Number) value = e.GetDouble();
            else if (t.IsEnum && e.ValueKind == JsonValueKind.Number) value = Enum.ToObject(t, e.GetInt32());
            else if (t.IsEnum && e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var ev)) value = ev;
            else if (t == typeof(Vector2) && e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2)
                value = new Vector2(e[0].GetSingle(), e[1].GetSingle());
            return value != null;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The sample content's file among the built-in resources beside the program.</summary>
    public static string DefaultPath() => Path.Combine(AppState.ResourcesPath, DefaultFile);
}
