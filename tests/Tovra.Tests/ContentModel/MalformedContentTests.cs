/*
 * Feeds documents with nulls, numbers that are not finite and values of the wrong type to the
 * content loader, and checks that each is refused as a whole with a message naming the place. The
 * first test calls ContentLibraryLoader.Read directly and needs no host. The second sends such
 * documents as downloads to the shipped lift library, where the refusal becomes a Failed result
 * and two logged errors, and the library stays as it was.
 */
using System.Text.Json;
using Tovra.Core;
using Tovra.Data;
using Varn.Data;
using Engine.Testing;

namespace Tovra.Tests.ContentModel;

public class MalformedContentTests
{
    /// <summary>
    /// A message gives the library, then the path to the value with indexes counted from 0, then
    /// the reason. 1e39 is above the largest float, about 3.4e38, so it is read as Infinity. Where
    /// a value cannot be converted at all, the message names just the top member, in quotes.
    /// </summary>
    [Theory]
    [InlineData(typeof(LiftLibrary), """{"Lifts":[null]}""", "LiftLibrary: Lifts[0]: is null")]
    [InlineData(typeof(LiftLibrary), """{"Lifts":[{"Id":"1","Description":null}]}""", "LiftLibrary: Lifts[0].Description: is null")]
    [InlineData(typeof(GiftLibrary), """{"Gifts":null}""", "GiftLibrary: Gifts: is null")]
    [InlineData(typeof(GiftLibrary), """{"Gifts":[{"Id":"a","AwardedLiftIds":["1",null]}]}""", "GiftLibrary: Gifts[0].AwardedLiftIds[1]: is null")]
    [InlineData(typeof(WearablesLibrary), """{"Hats":null}""", "WearablesLibrary: Hats: is null")]
    [InlineData(typeof(WearablesLibrary), """{"Hats":[{"Id":"cap"},null]}""", "WearablesLibrary: Hats[1]: is null")]
    [InlineData(typeof(StageLibrary), """{"Towers":[{"Id":"1","Stages":[null]}]}""", "StageLibrary: Towers[0].Stages[0]: is null")]
    [InlineData(typeof(LiftLibrary), """{"Constants":{"MaxSpeed":1e39}}""", "LiftLibrary: Constants.MaxSpeed: Infinity is not a finite number")]
    [InlineData(typeof(LiftLibrary), """{"Constants":{"PerfectUnloadTextColor":["a",1,1]}}""", "LiftLibrary: \"Constants\": 'a' is not a number")]
    [InlineData(typeof(LiftLibrary), """{"Curves":{"Docking":[{"time":0,"value":0},{"time":1,"value":1e39}]}}""", "LiftLibrary: Curves.Docking[1].value: Infinity is not a finite number")]
    [InlineData(typeof(LiftLibrary), """{"Curves":{"ThrustUp":[{"time":0,"value":1,"inTangent":-1e39}]}}""", "LiftLibrary: Curves.ThrustUp[0].inTangent: -Infinity is not a finite number")]
    [InlineData(typeof(LiftLibrary), """{"Curves":{"ThrustDown":[{"time":1e39,"value":1}]}}""", "LiftLibrary: Curves.ThrustDown[0].time: Infinity is not a finite number")]
    [InlineData(typeof(LiftLibrary), """{"Curves":{"ThrustDown":[{"time":0,"value":1,"outTangent":"NaN"}]}}""", "LiftLibrary: Curves.ThrustDown[0].outTangent: NaN is not a finite number")]
    [InlineData(typeof(PassengerLibrary), """{"PassengerColors":[{"Id":"Blue","BaseColor":[0,1e39,1]}]}""", "PassengerLibrary: \"PassengerColors\": expected a finite number")]
    [InlineData(typeof(GameConstants), """{"StartValues":{"LockedLifts":"1"}}""", "GameConstants: \"StartValues\": ")]
    public void ADocumentThatDoesNotFitItsLibraryIsRefusedWholeNamingThePlace(Type library, string document, string message)
    {
        var error = Assert.Throws<JsonException>(() => ContentLibraryLoader.Read(library, document));
        // Compares only the start, since some rows stop before the end of the message, as the
        // StartValues row does after its colon.
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>
    /// Version 9 is high enough to be applied, so the refusal comes from the content. In the first
    /// row a valid lift follows the null, and its capacity must not get through either.
    /// </summary>
    [Theory]
    [InlineData("""{"Version":9,"Constants":{},"Items":[null,{"Id":"1","Capacity":8}]}""")]
    [InlineData("""{"Version":9,"Constants":{"DefaultUnloadTextColor":["a",1,1]},"Items":[]}""")]
    [InlineData("""{"Version":9,"Constants":{"MaxSpeed":1e39},"Items":[]}""")]
    public void ADownloadThatDoesNotFitIsRefusedAndTheShippedLibraryKept(string document)
    {
        using var host = ContentFixtures.Host();
        var log = LogCapture.Attach(host);
        var lifts = ContentFixtures.Shipped(host).Lifts;
        // Kept as a number, not as the profile, so that a change made to the profile in place
        // would be noticed.
        var capacity = lifts.Contents[0].Capacity;

        Assert.Equal(ExternalLibraryResult.Failed, lifts.ReadDownloadedDocument<ExternalLiftLibrary>(document));

        Assert.False(lifts.HasReadExternal);
        Assert.Equal(capacity, lifts.Contents[0].Capacity);
        var errors = log.Of(Engine.LogType.Error);
        // Exactly two errors in this order: the one naming the place first, then the notice of
        // falling back.
        Assert.Equal(["Failed to deserialize the loaded library, falling back on the local asset."], errors.Skip(1));
        Assert.StartsWith("LiftLibrary download: ", errors[0]);
    }
}
