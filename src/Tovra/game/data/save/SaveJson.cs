using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Tovra.Data;

/// <summary>
/// The save files' JSON form: the engine's stored-object format (opted-in members, indented, enums as numbers, nulls
/// written) with two additions the stores need. Date-times keep their kind: UTC ones end in "Z", local wall-clock
/// times (from the host clock's local now) carry no zone, so a gift unlocked at 08:00 reads back as 08:00 whatever
/// the machine's time zone. Passenger setups, which are content records, are written as their two ids. Numbers
/// must be finite.
/// </summary>
public static class SaveJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonOptionSets.Stored) { TypeInfoResolver = JsonOptionSets.StoredThrough(SaveJsonContext.Default) };
        // Ahead of the engine's converter, which would turn every date-time into UTC.
        options.Converters.Insert(0, new KindKeepingDateTimeConverter());
        options.Converters.Add(new PassengerSetupConverter());
        options.Converters.Add(new FiniteSingleConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.MakeReadOnly();
        return options;
    }

    sealed class KindKeepingDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString() ?? throw new JsonException("A date-time cannot be null");
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value))
                throw new JsonException($"'{text}' is not an ISO 8601 date-time");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("O", CultureInfo.InvariantCulture));
    }

    // A number beyond a float's range reads as infinity, which no save can write back: such a file is corrupt, or
    // every later save of the store would fail.
    sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetSingle() is var value && float.IsFinite(value) ? value : throw new JsonException("A stored number must be finite");

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    sealed class FiniteDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetDouble() is var value && double.IsFinite(value) ? value : throw new JsonException("A stored number must be finite");

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    sealed class PassengerSetupConverter : JsonConverter<PassengerSetup>
    {
        public override PassengerSetup? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A passenger setup is an object");
            var setup = new PassengerSetup();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("A passenger setup holds named values");
                var name = reader.GetString();
                reader.Read();
                if (string.Equals(name, "ColorId", StringComparison.OrdinalIgnoreCase)) setup.ColorId = reader.GetString() ?? "";
                else if (string.Equals(name, "TypeId", StringComparison.OrdinalIgnoreCase)) setup.TypeId = reader.GetString() ?? "";
                else reader.Skip();
            }
            return setup;
        }

        public override void Write(Utf8JsonWriter writer, PassengerSetup value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("ColorId", value.ColorId);
            writer.WriteString("TypeId", value.TypeId);
            writer.WriteEndObject();
        }
    }
}
