namespace Tovra.Gameplay;

/// <summary>One boarding batch: the passengers it was chosen from and those accepted, in acceptance order.</summary>
public sealed class LiftLoadOrder
{
    /// <param name="attemptedPassengers">Copied: the floor refills its list on its next refresh.</param>
    public LiftLoadOrder(IEnumerable<IPassenger> attemptedPassengers)
    {
        UniqueId = Guid.NewGuid().ToString();
        AttemptedPassengers = new List<IPassenger>(attemptedPassengers);
    }

    public string UniqueId { get; }
    public IReadOnlyList<IPassenger> AttemptedPassengers { get; }
    public Queue<IPassenger> EnqueuedPassengers { get; private set; } = new();
    /// <summary>The accepted passengers' total type weight.</summary>
    public int LoadedWeight { get; private set; }

    public void ConfirmEnqueued(Queue<IPassenger> enqueued, int weight)
    {
        EnqueuedPassengers = enqueued;
        LoadedWeight = weight;
    }
}
