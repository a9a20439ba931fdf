using Tovra.Gameplay;

namespace Tovra.Data;

/// <summary>The coin reports of the analytics service, as the wallet sends them; found in the scene like any service.</summary>
public interface ICoinAnalytics
{
    void ReportCoinPickup(int coins, IStageSession? stage, IObjectiveSession? objective);
    void ReportCoinPassengerBonus(int coins, IStageSession? stage, IObjectiveSession? objective);
    /// <summary>A claimed coin gift; no stage stands for a daily gift.</summary>
    void ReportCoinGiftClaim(int coins, IStageSession? stage);
}
