using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace HenLens.Model;

/// <summary>
/// The cache's record format: one JSON object of the record's fields in declaration order, no
/// indentation, UTF-8 text unescaped; absent keys keep the field's default, unknown keys are ignored.
/// </summary>
internal static class RecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        IgnoreReadOnlyProperties = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new NullAsEmptyText(), new RoundTripDateTime() },
    };

    public static byte[] ToBytes<T>(T record) => JsonSerializer.SerializeToUtf8Bytes(record, Options);

    public static string ToText<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record; JsonException when the bytes are not one object of the right shape.</summary>
    public static T Parse<T>(ReadOnlySpan<byte> bytes) where T : class =>
        JsonSerializer.Deserialize<T>(bytes, Options) ?? throw new JsonException("the file holds null, not an object");

    // A missing text is written and read as "".
    sealed class NullAsEmptyText : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }

    // ISO 8601 round-trip form, so a local time reads back as the same instant.
    sealed class RoundTripDateTime : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (text != null && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return t;
            throw new JsonException($"expected a date and time, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("o", CultureInfo.InvariantCulture));
    }
}
