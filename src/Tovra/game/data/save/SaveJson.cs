using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Tovra.Data;

/// <summary>
/// The save files' JSON form: the engine's stored-object format (opted-in members, indented, enums as numbers, nulls
/// written) with two additions the stores need. Date-times keep their kind: UTC ones end in "Z", local wall-clock
/// times (from the host clock's local now) carry no zone, so a gift unlocked at 08:00 reads back as 08:00 whatever
/// the machine's time zone. Passenger setups, which are content records, are written as their two ids.
/// </summary>
public static class SaveJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonOptionSets.Stored);
        // Ahead of the engine's converter, which would turn every date-time into UTC.
        options.Converters.Insert(0, new KindKeepingDateTimeConverter());
        options.Converters.Add(new PassengerSetupConverter());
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
