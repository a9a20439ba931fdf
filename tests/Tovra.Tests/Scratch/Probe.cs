/*
 * Prints the layout of a lift's capacity slots from the built gallery: their sizes, positions,
 * alpha, images and canvas, and how many meshes the host draws. It contains no assertions, so it
 * fails only when something throws.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Data;
using Tovra.Visuals;
using Xunit.Abstractions;
namespace Tovra.Tests.Scratch;
public class Probe(ITestOutputHelper output)
{
    [Fact]
    public void Run()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        var content = ContentSet.FromResources(host.Resources);
        using var _ = ContentLookup.Use(content);
        var g = LiftGallery.Build();
        host.RunFrames(30);
        // First throws if no view has any capacity slots, so the lines below can index slot 0.
        var v = g.Views.First(x => x.CapacitySlots.Count > 0);
        output.WriteLine("slots " + v.CapacitySlots.Count);
        foreach (var s in v.CapacitySlots) output.WriteLine(s + " w=" + s.Width + " rect=" + s.CachedRectTransform!.Rect + " alpha=" + s.Group.Alpha + " pos=" + s.CachedTransform.Position);
        var canvas = v.CapacityParent.Canvas!;
        output.WriteLine("canvas root " + canvas.RootCanvas.Name + " mode " + canvas.RootCanvas.RenderMode + " active " + canvas.IsActiveAndEnabled);
        // The first vertex is printed only if the mesh has one, since indexing an empty list would
        // throw.
        foreach (var img in v.CapacitySlots[0].GetComponentsInChildren<Image>()) output.WriteLine(img.Name + " verts " + img.Mesh.Vertices.Count + " color " + img.Color + (img.Mesh.Vertices.Count>0 ? " v0 " + img.Mesh.Vertices[0].Position : ""));
        output.WriteLine("drawlist meshes " + host.DrawList.Meshes.Count);
    }
}
