/*
 * Tests where callbacks added with AddFrameStep run within a frame. A step can name a fine
 * FrameSlot or a coarser FramePhase, and the tests record which ran and in what order. Tests that
 * need the fixed 50 Hz step run one frame, clear the record and look at the second.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class FrameSlotTests
{
    [Fact]
    public void Slots_run_in_table_order_and_steps_of_one_slot_in_registration_order()
    {
        using var host = new HeadlessHost();
        var ran = new List<(FrameSlot Slot, int Step)>();
        var slots = Enum.GetValues<FrameSlot>();
        // Added back to front, so neither the order of adding nor of the enum values alone could give the result.
        for (int i = slots.Length - 1; i >= 0; i--)
        {
            var slot = slots[i];
            for (int step = 1; step <= 3; step++)
            {
                // A lambda captures the loop variable itself, which is 4 once the loop has ended;
                // the copy keeps 1, 2 or 3.
                var n = step;
                host.AddFrameStep(slot, () => ran.Add((slot, n)));
            }
        }

        // One frame of 1/60 s is about 0.017 s, short of the 0.02 s of a fixed step; two make
        // 0.033 s, enough for one. The first frame is run and dropped for that reason.
        host.RunFrame();
        ran.Clear();
        host.RunFrame(); // the second frame of 1/60 s holds one 50 Hz step

        var expected = slots.SelectMany(s => new[] { (s, 1), (s, 2), (s, 3) });
        Assert.Equal(expected, ran);
    }

    [Theory]
    [InlineData(FramePhase.Input, FrameSlot.UIEvents)]
    [InlineData(FramePhase.Tweens, FrameSlot.Tweens)]
    [InlineData(FramePhase.Animators, FrameSlot.Audio)]
    [InlineData(FramePhase.Draw, FrameSlot.UIDraw)]
    public void A_step_added_to_a_phase_runs_after_the_engine_systems_of_that_phase(FramePhase phase, FrameSlot engineSlot)
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        // Registered before the engine slot's step, so running after it must come from the place
        // in the frame and not from the order of adding.
        host.AddFrameStep(phase, () => ran.Add("phase"));
        host.AddFrameStep(engineSlot, () => ran.Add("engine"));

        host.RunFrame();

        Assert.Equal(["engine", "phase"], ran);
    }

    [Fact]
    public void A_host_that_skips_drawing_runs_every_phase_but_the_draw_and_leaves_the_draw_list_empty()
    {
        using var host = new HeadlessHost();
        var ran = new List<FramePhase>();
        foreach (var phase in Enum.GetValues<FramePhase>()) host.AddFrameStep(phase, () => ran.Add(phase));
        // Leaves a trace in the draw list if the draw phase runs at all.
        host.AddFrameStep(FramePhase.Draw, () => host.DrawList.Texts.Add(new Engine.Rendering.ScreenText("x", default, 10, Color.White)));
        host.SkipsDrawing = true;

        host.RunFrame();
        ran.Clear();
        host.RunFrame(); // with a 50 Hz step

        // Distinct keeps the order of first appearance, so the order of the phases is checked
        // along with their presence.
        Assert.Equal(Enum.GetValues<FramePhase>().Where(p => p != FramePhase.Draw), ran.Distinct());
        Assert.Empty(host.DrawList.Texts);
        host.SkipsDrawing = false;
        host.RunFrame();
        Assert.Single(host.DrawList.Texts);
    }

    [Fact]
    public void A_removed_step_no_longer_runs()
    {
        using var host = new HeadlessHost();
        int count = 0;
        // Held in a variable so that adding and removing use the same delegate; a second lambda
        // with the same body would not be equal to it.
        Action step = () => count++;
        host.AddFrameStep(FramePhase.Update, step);
        host.RunFrame();
        host.RemoveFrameStep(FramePhase.Update, step);
        host.RunFrame();
        Assert.Equal(1, count);
    }
}
