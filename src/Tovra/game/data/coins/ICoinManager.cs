namespace Tovra.Data;

/// <summary>The coin wallet.</summary>
public interface ICoinManager
{
    /// <summary>Writes the coin store; <paramref name="attempt"/> counts the retries of a failed write.</summary>
    void SaveStore(int attempt);
}
