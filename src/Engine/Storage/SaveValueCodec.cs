using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Storage;

/// <summary>
/// How one value of the save file is stored: a type name and the JSON text of the value.
/// Dates keep their ticks and kind exactly (no time-zone conversion); enums are stored as ints.
/// </summary>
internal static class SaveValueCodec
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        IncludeFields = true,
        Converters = { new ExactDateTimeConverter() },
    };

    public static string TypeName(Type t)
    {
        if (t.IsEnum) return "int";
        if (t == typeof(int)) return "int";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(DateTime)) return "DateTime";
        if (t == typeof(int[])) return "int[]";
        if (t == typeof(List<string>)) return "List<string>";
        if (t == typeof(double)) return "double";
        if (t == typeof(float)) return "float";
        if (t == typeof(long)) return "long";
        return t.FullName ?? t.Name;
    }

    /// <summary>Types whose decoded value can be handed out again without a copy.</summary>
    public static bool IsImmutable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(DateTime) || t == typeof(decimal);

    /// <summary>Stores and reads back a value of each kind with a name above (the serializer caches what it learns).</summary>
    public static void WarmUp()
    {
        Again(5);
        Again(5L);
        Again(true);
        Again(1.5);
        Again(1.5f);
        Again("text");
        Again(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Again(new[] { 1, 2 });
        Again(new List<string> { "a" });

        static void Again<T>(T value) => TryDecode<T>(Encode(value), out _);
    }

    public static byte[] Encode<T>(T value)
    {
        if (typeof(T).IsEnum) return JsonSerializer.SerializeToUtf8Bytes(Convert.ToInt64(value), Options);
        return JsonSerializer.SerializeToUtf8Bytes(value, Options);
    }

    public static bool TryDecode<T>(byte[] bytes, out T value)
    {
        try
        {
            if (typeof(T).IsEnum)
            {
                long n = JsonSerializer.Deserialize<long>(bytes, Options);
                value = (T)Enum.ToObject(typeof(T), n);
                return true;
            }
            value = JsonSerializer.Deserialize<T>(bytes, Options)!;
            // A JSON null is only a value for types that can hold one.
            if (value == null && typeof(T).IsValueType) { value = default!; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or OverflowException)
        {
            value = default!;
            return false;
        }
    }

    public static bool IsValidJson(byte[] bytes)
    {
        try { using var _ = JsonDocument.Parse(bytes); return true; }
        catch (JsonException) { return false; }
    }

    /// <summary>Writes a date as {"ticks":N,"kind":K}: the exact value the caller gave, whatever the machine's zone.</summary>
    private sealed class ExactDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("date must be an object");
            long? ticks = null;
            int kind = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("bad date");
                string? name = reader.GetString();
                reader.Read();
                if (name == "ticks") ticks = reader.GetInt64();
                else if (name == "kind") kind = reader.GetInt32();
                else reader.Skip();
            }
            if (ticks is not { } t || t < DateTime.MinValue.Ticks || t > DateTime.MaxValue.Ticks || kind < 0 || kind > 2)
                throw new JsonException("bad date");
            return new DateTime(t, (DateTimeKind)kind);
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("ticks", value.Ticks);
            writer.WriteNumber("kind", (int)value.Kind);
            writer.WriteEndObject();
        }
    }
}
