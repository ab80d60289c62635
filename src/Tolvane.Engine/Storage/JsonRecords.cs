using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Tolvane.Engine.Storage;

/// <summary>
/// JSON for plain records with public fields: members in declaration order, no whitespace; on read,
/// a missing member keeps its default (numbers 0, strings and lists empty) and malformed text fails
/// softly.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a record; false (and a fresh record) when the text is not a JSON object of that shape.</summary>
    public static bool TryDeserialize<T>(string? json, out T record) where T : class, new()
    {
        record = new T();
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            var r = JsonSerializer.Deserialize<T>(json, Options);
            if (r == null) return false;
            FillEmpty(r);
            record = r;
            return true;
        }
        catch (JsonException) { return false; }
        catch (NotSupportedException) { return false; }
    }

    private static void FillEmpty(object record)
    {
        foreach (var f in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.GetValue(record) != null) continue;
            if (f.FieldType == typeof(string)) f.SetValue(record, "");
            else if (typeof(IList).IsAssignableFrom(f.FieldType) && !f.FieldType.IsArray && f.FieldType.GetConstructor(Type.EmptyTypes) != null)
                f.SetValue(record, Activator.CreateInstance(f.FieldType));
            else if (f.FieldType.IsArray) f.SetValue(record, Array.CreateInstance(f.FieldType.GetElementType()!, 0));
        }
    }
}
