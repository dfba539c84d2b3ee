using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GridMaps;

/// <summary>
/// Reads the map configuration documents. Every value is a JSON string (a bare JSON number is taken
/// as its text too); numbers inside the strings are read with the invariant culture.
/// </summary>
internal static class MapConfigReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new LenientStringConverter() },
    };

    /// <summary>The document as <typeparamref name="T"/>; anything but a JSON object is a parse error.</summary>
    public static T Read<T>(string? text) where T : class
    {
        if (text is null) throw new FormatException("map configuration: no text");
        T? doc;
        try
        {
            using var parsed = JsonDocument.Parse(text);
            if (parsed.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("map configuration: the text is not a JSON object");
            doc = parsed.RootElement.Deserialize<T>(Options);
        }
        catch (JsonException e)
        {
            throw new FormatException("map configuration: " + e.Message, e);
        }
        return doc ?? throw new FormatException("map configuration: the text is not a JSON object");
    }

    public static int Int(string? value, string member)
    {
        if (value is not null &&
            int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return n;
        throw new FormatException($"map configuration: {member} is not an integer: {Show(value)}");
    }

    public static float Float(string? value, string member)
    {
        if (value is not null &&
            float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) &&
            float.IsFinite(f))
            return f;
        throw new FormatException($"map configuration: {member} is not a number: {Show(value)}");
    }

    /// <summary>
    /// A cell index of a type list, which must name a cell of the grid.
    /// </summary>
    public static int CellIndex(string? value, string member, int columns, int rows)
    {
        var index = Int(value, member);
        if (index < 0 || index >= (long)columns * rows)
            throw new IndexOutOfRangeException(
                $"map configuration: {member} index {index} is outside the {columns}x{rows} grid");
        return index;
    }

    /// <summary>Counts and sizes below the minimum fall back to 1; the cell count must fit an index.</summary>
    public static (int columns, int rows) Dimensions(int columns, int rows)
    {
        if (columns <= 0) columns = 1;
        if (rows <= 0) rows = 1;
        if ((long)columns * rows > int.MaxValue)
            throw new FormatException($"map configuration: a {columns}x{rows} grid has more cells than an index can name");
        return (columns, rows);
    }

    private static string Show(string? value) => value is null ? "(missing)" : "\"" + value + "\"";

    /// <summary>Strings as they are; numbers as their literal text; null as null.</summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(
                    reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
                JsonTokenType.Null => null,
                _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }
}
