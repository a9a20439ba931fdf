/*
 * Builds the lift gallery on a headless host and checks its models, the one greyed-out lift, the
 * one loaded strip and the running reveal.
 */
using Engine.Hosting;
using Tovra.Data;
using Tovra.Visuals;

namespace Tovra.Tests.Visuals;

public class LiftGalleryTests
{
    [Fact]
    public void TheGalleryShowsEveryModelOneGreyedOutOneWithAHeavyRiderInItsStripAndTheRevealsInTurn()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        // The content is put in place before Build, which takes no arguments, and is released
        // before the host.
        using var content = ContentLookup.Use(ContentSet.FromResources(host.Resources));

        var gallery = LiftGallery.Build();
        host.RunFrames(60);

        var lifts = ContentLookup.Catalog.Lifts;
        Assert.Equal(lifts.DefaultVisuals.Select(v => v.Template).Order(), gallery.Views.Select(v => v.GameObject.Name).Order());
        Assert.Equal([LiftGallery.GreyModel], gallery.Views.Where(v => v.IsDesaturated).Select(v => v.GameObject.Name));
        var strip = gallery.Views.Single(v => v.CapacitySlots.Count > 0);
        Assert.Equal(LiftGallery.StripModel, strip.GameObject.Name);
        // Width over UnitWidth gives the units a rider takes, so Yellow fills three.
        Assert.Equal(["Blue:1", "Red:1", "Yellow:3"], strip.CapacitySlots.Where(s => s.IsTaken)
            .Select(s => s.LoadedPassenger!.Profile.Id + ":" + s.Width / LiftInterface.UnitWidth));
        Assert.Contains(gallery.Views, v => v.ModelAnimator!.GetCurrentStateInfo().IsName("Reveal"));
    }
}
