using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marivane.Engine.Storage;

/// <summary>
/// The JSON form of plain records: public fields and properties under their member names,
/// enumerations as integers, vectors as {"x","y","z"}. Reading constructs a fresh record and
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
        o.Converters.Add(new Vector2Converter());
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
            var v = Vector3.Zero;
            ReadObject(ref reader, (name, value) =>
            {
                switch (name)
                {
                    case "x": v.X = value; break;
                    case "y": v.Y = value; break;
                    case "z": v.Z = value; break;
                }
            });
            return v;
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

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = Vector2.Zero;
            ReadObject(ref reader, (name, value) =>
            {
                switch (name)
                {
                    case "x": v.X = value; break;
                    case "y": v.Y = value; break;
                }
            });
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }

    delegate void MemberSink(string name, float value);

    static void ReadObject(ref Utf8JsonReader reader, MemberSink sink)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A vector must be an object.");
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Bad vector member.");
            string name = reader.GetString() ?? "";
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number) sink(name, reader.GetSingle());
            else reader.Skip();
        }
        throw new JsonException("Unterminated vector.");
    }
}
