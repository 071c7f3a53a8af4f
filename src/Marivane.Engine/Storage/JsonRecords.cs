using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marivane.Engine.Storage;

/// <summary>
/// The JSON form of plain records: public fields and properties under their member names,
/// enumerations as integers, 3-vectors as {"x","y","z"}. Reading constructs a fresh record and
/// overwrites the members the text holds; unknown members are ignored.
/// </summary>
public static class JsonRecords
{
    /// <summary>Options for compact text.</summary>
    public static readonly JsonSerializerOptions Compact = Create(false);

    /// <summary>Options for indented text.</summary>
    public static readonly JsonSerializerOptions Indented = Create(true);

    static JsonSerializerOptions Create(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.Strict,
        };
        o.Converters.Add(new Vector3Converter());
        return o;
    }

    /// <summary>The record as JSON text.</summary>
    public static string Serialize<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Compact);

    /// <summary>
    /// Reads a record; throws <see cref="JsonException"/> (or <see cref="FormatException"/>) when
    /// the text is not a JSON object of that shape. A "null" text is an error too.
    /// </summary>
    public static T Deserialize<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var value = JsonSerializer.Deserialize<T>(text, Compact);
        if (value is null) throw new JsonException($"The text holds no {typeof(T).Name}.");
        return value;
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A vector must be an object.");
            var v = Vector3.Zero;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return v;
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Bad vector member.");
                string name = reader.GetString() ?? "";
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                {
                    reader.Skip();
                    continue;
                }
                float value = reader.GetSingle();
                switch (name)
                {
                    case "x": v.X = value; break;
                    case "y": v.Y = value; break;
                    case "z": v.Z = value; break;
                }
            }
            throw new JsonException("Unterminated vector.");
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }
}
