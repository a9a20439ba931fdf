using System.Text.Json;
using System.Text.Json.Serialization;
using Tovra.Data;
using Tovra.Services;

namespace Tovra.Core.BindingModels
{
    /// <summary>A redemption as the game sends it; the member order is the wire order.</summary>
    public sealed class RedeemGiftBindingModel
    {
        public string? GiftCodeId { get; set; }
        public string? UserId { get; set; }
        public string? AppId { get; set; }
        public int PrimaryThreshold { get; set; }
        public int SecondaryThreshold { get; set; }
        public List<string> ReceivedGifts { get; set; } = new();
        public string? ShortGiftCode { get; set; }
    }

    /// <summary>A gift on the server; the game declares it and never sends it.</summary>
    public sealed class CreateGiftBindingModel
    {
        [JsonConverter(typeof(GiftTypeNumberConverter))]
        public GiftType Type { get; set; }
        public int InGameCurrency { get; set; }
        public string? GiftName { get; set; }
    }

    /// <summary>A gift configuration on the server; the game declares it and never sends it.</summary>
    public sealed class CreateConfigurationBindingModel
    {
        public string? GiftId { get; set; }
        public int PrimaryThreshold { get; set; }
        public int SecondaryThreshold { get; set; }
        public int Weight { get; set; }
        public int UnitsGiven { get; set; }
    }
}

namespace Tovra.Core.ViewModels
{
    /// <summary>A code to share, as the server returns it.</summary>
    public sealed class GiftCodeViewModel : IGiftCodeView
    {
        public string? Id { get; set; }
        public string? Code { get; set; }
    }

    /// <summary>A redeemed gift, as the server returns it.</summary>
    public sealed class GiftViewModel : IGiftView
    {
        public string? Id { get; set; }

        [JsonConverter(typeof(GiftTypeNumberConverter))]
        public GiftType Type { get; set; }

        public int InGameCurrency { get; set; }
        public string? GiftName { get; set; }
        public int UnitsGiven { get; set; }

        string IGiftView.Id => Id ?? "";
    }

    public sealed class GiftCodeConfigurationViewModel
    {
        public string? Id { get; set; }
    }
}

namespace Tovra.Services
{
    /// <summary>The gift type travels as its number, whatever the content files use.</summary>
    public sealed class GiftTypeNumberConverter : JsonConverter<GiftType>
    {
        public override GiftType Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number) && Enum.IsDefined((GiftType)number))
                return (GiftType)number;
            if (reader.TokenType == JsonTokenType.String && Enum.TryParse<GiftType>(reader.GetString(), false, out var named) &&
                Enum.IsDefined(named))
                return named;
            throw new JsonException("Not a gift type");
        }

        public override void Write(Utf8JsonWriter writer, GiftType value, JsonSerializerOptions options) => writer.WriteNumberValue((int)value);
    }
}
