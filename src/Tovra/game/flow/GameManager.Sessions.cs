using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Core;

// Starting play sessions and building objectives.
public partial class GameManager
{
    const string SessionsWork = "starting sessions and building objectives";

    public virtual Stage? LastBuiltStage
    {
        get => throw NotBuiltYet(SessionsWork);
        set => throw NotBuiltYet(SessionsWork);
    }

    /// <summary>Hands in a run built elsewhere (tests), until play starts its own runs.</summary>
    internal void UseSession(TovraSession? session) => _session = session;

    public virtual void StartNextObjective(Stage? stage, ITower? tower, PlayingMode playMode) => throw NotBuiltYet(SessionsWork);

    public virtual void BuildObjective(IStageSession session, IObjectiveSession objSession, bool isPending) =>
        throw NotBuiltYet(SessionsWork);
}
