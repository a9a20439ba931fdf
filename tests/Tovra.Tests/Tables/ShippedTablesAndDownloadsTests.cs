using System.Collections;
using Engine;
using Engine.Testing;
using Tovra.Core;
using Tovra.Data;
using static Tovra.Tests.Tables.TableKit;

namespace Tovra.Tests.Tables;

public class ShippedTablesAndDownloadsTests
{
    sealed class Runner : Behaviour;

    static string Shipped(Engine.Hosting.HeadlessHost host, StageTable table) => ((TextAsset)host.Resources.Load(StageTableDownloads.ShippedPath(table))!).Text;

    [Fact]
    public void TheShippedTablesBuildEveryStageOfRisingDifficulty()
    {
        using var host = Host();
        var errors = Errors(host);
        var challenges = StageTableReader.ReadChallengesFromTsv(Stages, Shipped(host, StageTable.Challenges));
        var cranes = StageTableReader.ReadCraneStagesFromTsv(Stages, Shipped(host, StageTable.CraneStages));
        var dogs = StageTableReader.ReadDogStagesFromTsv(Stages, Shipped(host, StageTable.DogStages));

        Assert.Equal(Enumerable.Range(1, 20).Select(i => $"Challenge{i:000}"), challenges.Select(s => s.Id));
        Assert.Equal(Enumerable.Range(1, 40).Select(i => $"CraneStage{i:000}"), cranes.Select(s => s.Id));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"DogDelivery{i:000}"), dogs.Select(s => s.Id));
        Assert.Empty(errors);

        Assert.Equal(["CraneStage033"], cranes.Where(s => s.CraneLiftGift == "CraneTwo").Select(s => s.Id));
        Assert.All(cranes, s => Assert.Equal("23", s.ForcedLiftId));
        Assert.All(cranes.Concat(dogs), s => Assert.InRange(s.ForcedLiftPlacementFloor, 1, s.Objectives[0].NumberOfFloors));
        Assert.All(dogs, s => Assert.NotEqual(LiftShaftSide.Unspecified, s.Objectives[0].LiftShaft));
        Assert.Contains(dogs, s => s.Objectives[0].Obstacles!.Count > 0);
        Assert.Contains(challenges, s => s.Objectives[0].ForcedPickups!.Count > 0);
        // Challenge 5 carries the custom visual code "AB": the first mine's platforms before the school's background.
        Assert.Equal(["Platform_Mine"], challenges[4].Visuals!.NormalPlatforms);
        Assert.Equal(["Background_School"], challenges[4].Visuals!.FirstLayerBackgrounds);

        var seventh = challenges[6];
        Assert.Equal((GameMode.Challenge, "Challenge006"), (seventh.Mode, seventh.UnlockedAtStage));
        foreach (var stage in challenges.Concat(cranes).Concat(dogs))
        {
            var objective = stage.Objectives[0];
            Assert.InRange(objective.Requirements!.Count, 2, objective.MaxColoredPlatforms);
            foreach (var item in objective.Requirements!)
            {
                // Playable: every colour has its platform and exactly the passengers it asks for.
                Assert.Equal(1, item.PlatformsGenerated);
                Assert.Equal(item.Count, item.FixedPassengerPlacements.Count);
                Assert.All(item.FixedPassengerPlacements, p => Assert.InRange(p.Level, 1, objective.NumberOfFloors));
                Assert.DoesNotContain(item.FixedPassengerPlacements, p => p.Level == item.FixedPlatformPlacements![0].Level);
            }
            foreach (var pickup in stage.AvailablePickups!) Assert.NotNull(ContentManager.Pickups.GetItemById(pickup));
            foreach (var obstacle in objective.Obstacles ?? []) Assert.NotNull(obstacle.Obstacle);
        }

        static int Load(Stage s) => s.Objectives[0].Requirements!.Sum(i => i.Count) + s.Objectives[0].NumberOfFloors;
        foreach (var list in new[] { challenges, cranes, dogs })
            Assert.True(Load(list[^1]) > Load(list[0]), "the last stage of a table asks more than the first");
    }

    [Fact]
    public void WithEmptyAddressesTheShippedTablesFillTheSideModes()
    {
        using var host = Host();
        var settings = StageTableSettings.Load(host.Resources);
        Assert.Equal(("", "", ""), (settings.ChallengesUrl, settings.CraneStagesUrl, settings.DogStagesUrl));

        Drain(StageTableDownloads.LoadAllAsync(Stages, settings));

        Assert.Equal(20, Stages.ChallengeStages.Count);
        Assert.Equal(40, Stages.CraneStages.Count);
        Assert.Equal("DogDelivery001", Stages.DogStages[0].Id);
    }

    [Fact]
    public void ADownloadReplacesTheListAndAFailedFetchOrReadKeepsIt()
    {
        using var host = Host();
        var errors = Errors(host);
        var good = Table(Row(ChallengeWidth, (0, "3"), (3, "School"), (4, "1"), (15, "1"), (16, "G"), (26, "B:2")));
        var bad = Table(Row(ChallengeWidth, (0, "4"), (3, "School"), (15, "1"), (26, "Q:2")));
        using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/good.tsv" => LoopbackResponse.Text(good),
            "/bad.tsv" => LoopbackResponse.Text(bad),
            _ => LoopbackResponse.Text("gone", 404),
        });
        var runner = new GameObject("runner").AddComponent<Runner>();
        var authored = Stages.ChallengeStages;

        (bool Ok, string? Error)? Fetch(string path)
        {
            (bool, string?)? result = null;
            runner.StartTask(StageTableDownloads.LoadChallengesFromUrlAsync(Stages, server.Url(path), (ok, error) => result = (ok, error)));
            host.RunUntilRealtime(() => result != null, TimeSpan.FromSeconds(10));
            return result;
        }

        Assert.Equal((true, null), Fetch("/good.tsv"));
        var downloaded = Stages.ChallengeStages;
        Assert.NotSame(authored, downloaded);
        Assert.Equal(["Challenge003"], downloaded.Select(s => s.Id));

        var missing = Fetch("/missing.tsv");
        Assert.False(missing!.Value.Ok);
        Assert.Contains("404", missing.Value.Error);
        Assert.Equal("Failed to download challenges: " + missing.Value.Error, errors[^1]);
        Assert.Same(downloaded, Stages.ChallengeStages);

        var unreadable = Fetch("/bad.tsv");
        // The stage row is converted alone first, so its own bad cell is reported with the stage-row text.
        Assert.Equal((false, "Failed to process challenge 2: Failed to find any color with abbreviation Q"), unreadable);
        Assert.Equal("Failed to load challenges from TSV: " + unreadable!.Value.Error, errors[^1]);
        Assert.Same(downloaded, Stages.ChallengeStages);

        // A configured address that fails leaves the game on its shipped table.
        var task = StageTableDownloads.LoadAllAsync(Stages, new StageTableSettings { ChallengesUrl = server.Url("/missing.tsv") });
        runner.StartTask(task);
        host.RunUntilRealtime(() => Stages.ChallengeStages.Count == 20 && Stages.DogStages.Count == 10, TimeSpan.FromSeconds(10));
        Assert.Equal(20, Stages.ChallengeStages.Count);
    }

    static void Drain(IEnumerator task)
    {
        while (task.MoveNext()) { }
    }
}
