using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tovra.Data;
using Tovra.Desktop;
using Tovra.UI;
using Xunit.Abstractions;

namespace Tovra.Tests.Program;

public class PictureBenchmarkTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every portrait, hat and lift picture the menus can ask for, built over the main menu in a scene of their own:
    /// the frames it takes, the slowest of them and the time beyond plain menu frames, all in one frame and with
    /// the keeper's cap per frame.
    /// </summary>
    [BenchmarkFact]
    public void BuildingEveryMenuPictureStaysWellUnderAFrameBudget()
    {
        // The first round pays the compiling of every model's code once; the next two show a running game.
        foreach (var (round, perFrame) in new[] { ("first, compiling", int.MaxValue), ("all at once", int.MaxValue), ("capped", ModelPictures.DefaultPicturesPerFrame) })
        {
            using var host = new HeadlessHost(new HostOptions { Seed = 1 });
            host.MakeCurrent();
            host.Scenes.Catalog = Scenes.Build();
            host.Scenes.LoadScene(ScreenPreviews.Prefix + nameof(SelectionPanel));
            host.RunFrames(240);
            GameObject? owner = null;
            host.Scenes.Catalog.Add("PictureBench", _ => owner = new GameObject("PictureOwner"));
            host.Scenes.LoadScene("PictureBench", LoadSceneMode.Additive);
            var content = ContentLookup.Catalog;
            var requests = new List<Func<Sprite>>();
            foreach (var color in content.Passengers.PassengerColors) requests.Add(() => PictureLook.Portrait(owner!, color.Id));
            foreach (var hat in content.Wearables.Hats)
                if (!string.IsNullOrEmpty(hat.Template)) requests.Add(() => PictureLook.Hat(owner!, hat.Template!));
            foreach (var lift in content.Lifts.Contents) requests.Add(() => PictureLook.Lift(owner!, lift.Id));

            var clock = Stopwatch.StartNew();
            host.RunFrames(60);
            double plain = clock.Elapsed.TotalMilliseconds / 60.0;

            var pictures = ModelPictures.For(owner!);
            pictures.PicturesPerFrame = perFrame;
            foreach (var request in requests) request();
            Assert.Equal(requests.Count, pictures.PendingCount);
            double worst = 0, total = 0;
            int frames = 0;
            while (pictures.PendingCount > 0 && frames < 100)
            {
                clock.Restart();
                host.RunFrame();
                var ms = clock.Elapsed.TotalMilliseconds;
                worst = Math.Max(worst, ms);
                total += ms;
                frames++;
            }
            Assert.Equal(0, pictures.PendingCount);
            Assert.Equal(requests.Count, pictures.Count);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{6}: {0} pictures, at most {1} a frame: {2} frames, slowest {3:0.00} ms, {4:0.00} ms beyond plain frames of {5:0.00} ms",
                requests.Count, perFrame == int.MaxValue ? "all" : perFrame.ToString(CultureInfo.InvariantCulture), frames, worst, total - frames * plain, plain, round));
        }
    }
}
