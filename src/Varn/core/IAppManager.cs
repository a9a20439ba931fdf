namespace Varn;

/// <summary>The application's session bookkeeping, as the framework's prompts see it.</summary>
public interface IAppManager
{
    /// <summary>How many times the player has started or come back to the app.</summary>
    int SessionCount { get; }
}
