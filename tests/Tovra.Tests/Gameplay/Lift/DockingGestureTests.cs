using Engine.Hosting;

namespace Tovra.Tests.Gameplay;

/// <summary>
/// The gesture a new player makes: hold up from a floor and let go as the lift reaches the floor wanted, a little
/// early or late. With the shipped lift tuning that docks at the floor wanted, at every speed level.
/// </summary>
public class DockingGestureTests
{
    const float Dt = HeadlessHost.FrameDelta;
    const int Attempts = 50;
    const float TimingNoise = 0.1f;
    static readonly float[] Floors = [5f, 7.5f, 10f, 12.5f, 15f];

    /// <summary>Seconds of holding from the start floor until the lift first reaches the floor, at the speed level.</summary>
    static float TimeToReach(LiftStage play, int start, int floor)
    {
        var lift = play.DockAt(start);
        var up = floor > start;
        play.Driver.Press(up ? Hold.Up : Hold.Down);
        var held = 0f;
        while ((up ? lift.YPosition < play.Floor(floor).YPosition : lift.YPosition > play.Floor(floor).YPosition) && held < 10f)
        {
            play.Host.RunFrame();
            held += Dt;
        }
        return held;
    }

    /// <summary>The floor the lift docks at after a hold of so many seconds from the start floor; 0 when it does not dock.</summary>
    static int DockedAfterHolding(LiftStage play, int start, int floor, float seconds)
    {
        var lift = play.DockAt(start);
        play.Driver.Press(floor > start ? Hold.Up : Hold.Down);
        for (var held = 0f; held < seconds; held += Dt) play.Host.RunFrame();
        play.Driver.Press(Hold.None);
        for (var i = 0; i < 5 * 60 && !lift.IsDocked; i++) play.Host.RunFrame();
        return lift.DockedLevel?.Number ?? 0;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void LettingGoAsTheLiftReachesAFloorDocksThereAtEverySpeedLevel(int speed)
    {
        var random = new Random(speed);
        // Up one floor and two, down one floor and two; each from a lift that has just started there.
        (int From, int To)[] trips = [(1, 2), (1, 3), (5, 4), (5, 3)];
        var reach = trips.Select(t =>
        {
            using var play = new LiftStage(floors: Floors, speed: speed);
            return TimeToReach(play, t.From, t.To);
        }).ToArray();
        var hits = 0;
        var misses = new List<string>();
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var trip = attempt % trips.Length;
            var (from, to) = trips[trip];
            var offset = (float)(random.NextDouble() * 2 - 1) * TimingNoise;
            using var play = new LiftStage(floors: Floors, speed: speed);
            var docked = DockedAfterHolding(play, from, to, reach[trip] + offset);
            if (docked == to) hits++;
            else misses.Add($"{from} to {to} offset {offset:0.000} docked {docked}");
        }
        Assert.True(hits >= Attempts * 8 / 10, $"{hits} of {Attempts} docked at the floor wanted: " + string.Join("; ", misses));
    }
}
