using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VelmoraNS;

/// <summary>
/// Reads the device SDK's JSON into the result records by field name, and its parameter objects
/// into text tables. Anything that does not parse gives no record, never an exception.
/// </summary>
internal static class SdkJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LenientText(), new LenientAccountType() },
    };

    /// <summary>Writes text as it is (Chinese stays readable) while quotes, backslashes and controls are escaped.</summary>
    internal static readonly JsonSerializerOptions Writing = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// A JSON object as a table of texts; a member that is not a text becomes null. Null, broken
    /// JSON or anything but an object gives no table.
    /// </summary>
    public static Dictionary<string, string?>? ReadTable(string? json)
    {
        if (json is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var table = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                table[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            return table;
        }
        // A lone surrogate escape is valid JSON but cannot be read as text.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A table as one JSON object of text members (null values stay JSON null).</summary>
    public static string WriteTable(IReadOnlyDictionary<string, string?>? table)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = Writing.Encoder }))
        {
            w.WriteStartObject();
            if (table is not null)
                foreach (var (k, v) in table)
                {
                    if (v is null) w.WriteNull(k);
                    else w.WriteString(k, v);
                }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    // Text fields take numbers and booleans as their JSON text: a timestamp sent as a number is
    // still a timestamp.
    private sealed class LenientText : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException("expected a text"),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    // An account kind this build does not know must not cost the whole token.
    private sealed class LenientAccountType : JsonConverter<AccountType>
    {
        public override AccountType Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    return reader.TryGetInt32(out var n) && Enum.IsDefined((AccountType)n) ? (AccountType)n : AccountType.UNKNOWN;
                case JsonTokenType.String:
                    var s = reader.GetString();
                    if (int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i))
                        return Enum.IsDefined((AccountType)i) ? (AccountType)i : AccountType.UNKNOWN;
                    return Enum.TryParse<AccountType>(s, ignoreCase: false, out var t) && Enum.IsDefined(t) ? t : AccountType.UNKNOWN;
                case JsonTokenType.Null:
                    return AccountType.UNKNOWN;
                default:
                    throw new JsonException("expected an account type");
            }
        }

        public override void Write(Utf8JsonWriter writer, AccountType value, JsonSerializerOptions options) => writer.WriteNumberValue((int)value);
    }
}
