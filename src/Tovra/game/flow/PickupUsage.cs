using Engine.Hosting;
using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>
/// How often and when one pickup id was placed over the whole run of the application. Its times count the engine
/// clock, which runs on through pauses and between stages.
/// </summary>
public sealed class PickupUsage
{
    public PickupUsage(IPickup pickup)
    {
        Pickup = pickup;
        ConfirmUsage();
    }

    public IPickup Pickup { get; }
    public int Usages { get; private set; }
    /// <summary>The engine clock at the last recorded placement.</summary>
    public float? LastUsage { get; private set; }

    static float Now => EngineHost.RequireCurrent().Time.Time;

    public float? ElapsedSinceLastSpawn => Now - LastUsage;

    public bool NeedsCooldown => Pickup.HasSessionMinSpacing && ElapsedSinceLastSpawn < Pickup.MinSecondsBetweenSpawns;

    public float TimeRemainingTillNextPossibleSpawn =>
        LastUsage == null || !Pickup.HasSessionMinSpacing ? 0f : Pickup.MinSecondsBetweenSpawns - (ElapsedSinceLastSpawn ?? 0f);

    public void ConfirmUsage()
    {
        Usages++;
        LastUsage = Now;
    }
}
