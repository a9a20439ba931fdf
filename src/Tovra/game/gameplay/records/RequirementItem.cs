using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>A requirement as shown to the player.</summary>
public interface IRequirementItem : IPassengerData
{
    int Count { get; }
}

public sealed class RequirementItem : PassengerData, IRequirementItem
{
    /// <summary>Resolves the item's colour and type (the plain type when none is named) in the passenger catalogue.</summary>
    public RequirementItem(ObjectiveItem item)
    {
        var passengers = ContentLookup.Catalog.Passengers;
        Profile = passengers.PassengerColors.FirstOrDefault(c => string.Equals(c.Id, item.PassengerColorId, StringComparison.Ordinal))
                  ?? throw new ContentException($"The requirement {item} names the colour '{item.PassengerColorId}', which the passenger catalogue does not hold.");
        var typeId = string.IsNullOrEmpty(item.PassengerTypeId) ? PassengerType.Normal : item.PassengerTypeId;
        Type = passengers.PassengerTypes.FirstOrDefault(t => string.Equals(t.Id, typeId, StringComparison.Ordinal))
               ?? throw new ContentException($"The requirement {item} names the type '{typeId}', which the passenger catalogue does not hold.");
        Count = item.Count;
    }

    public int Count { get; }
}
