using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Tests.ContentModel;
using Tovra.Tests.Records;
using Tovra.User;
using Varn.Data;
using Varn.Managers;

namespace Tovra.Tests.Mutations;

// Each parser gets a few thousand damaged copies of a good document; every one must load or fail in the documented
// way, quickly. The classes are apart so that they run side by side.

public class StageTableMutationTests
{
    const int Count = 2000;

    [Theory]
    [InlineData(StageTable.Challenges, 11)]
    [InlineData(StageTable.CraneStages, 12)]
    [InlineData(StageTable.DogStages, 13)]
    public void EveryDamagedTableReadsOrFailsAsAnInvalidOperation(StageTable table, int seed)
    {
        using var host = Tables.TableKit.Host();
        var stages = ContentManager.Stages;
        // The header and the first few stages: every kind of row and cell, at a tenth of the reading time.
        var shipped = string.Join('\n', ((TextAsset)host.Resources.Load(StageTableDownloads.ShippedPath(table))!).Text.Split('\n').Take(16));

        var faults = MutationRun.Faults(new Mutator(seed, Mutator.Kind.Table).Mutate(shipped, Count), text =>
        {
            foreach (var stage in StageTableDownloads.Read(stages, table, text))
            {
                var objective = stage.Objectives[0];
                Assert.InRange(objective.NumberOfFloors, int.MinValue, Objective.MaxNumberOfFloors);
                foreach (var item in objective.Requirements!)
                    Assert.All(item.FixedPassengerPlacements, p => Assert.True(float.IsFinite(p.TimeOfSpawn)));
            }
        }, e => e is InvalidOperationException);

        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }
}

public class ContentLibraryMutationTests
{
    const int Count = 1500;

    // The stage library, the largest by far, runs in a class of its own.
    public static TheoryData<Type> Libraries => new(ContentSet.LibraryTypes.Where(t => t != typeof(StageLibrary)));

    [Theory]
    [MemberData(nameof(Libraries))]
    public void EveryDamagedLibraryLoadsWhole(Type type) => LoadsWhole(type);

    internal static void LoadsWhole(Type type)
    {
        using var host = ContentFixtures.Host();
        var shipped = ((TextAsset)host.Resources.Load(ContentSet.ResourcePathOf(type))!).Text;
        var seed = type.Name.Length * 31 + type.Name[0];

        var faults = MutationRun.Faults(new Mutator(seed, Mutator.Kind.Json).Mutate(shipped, Count), text =>
        {
            var library = (ContentLibrary)ContentLibraryLoader.Read(type, text);
            // Past the loader nothing may throw: not the library's own set-up, nor any of its members.
            library.Init();
            Assert.Null(ContentShape.FindProblem(library));
            UseEveryMember(library);
        }, e => e is JsonException);

        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }

    static void UseEveryMember(ContentLibrary library)
    {
        foreach (var property in library.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            object? value;
            try { value = property.GetValue(library); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
            if (value is IEnumerable items and not string)
                foreach (var _ in items) { }
        }
        if (library.GetType().GetMethod("GetItemById", [typeof(string)]) is { } find)
        {
            try { find.Invoke(library, ["1"]); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }
    }
}

public class StageLibraryMutationTests
{
    [Fact]
    public void EveryDamagedStageLibraryLoadsWhole() => ContentLibraryMutationTests.LoadsWhole(typeof(StageLibrary));
}

/// <summary>
/// The store files, in groups that run side by side. Every damaged text goes through the store reader and the start's
/// use of what it read; every tenth also through the whole file path, which must keep the file or set it aside.
/// </summary>
public abstract class SaveFileMutationTests
{
    const int Count = 2000;

    protected abstract string[] Kinds { get; }

    [Fact]
    public void EveryDamagedStoreFileLoadsOrIsSetAside()
    {
        var faults = new List<string>();
        foreach (var kind in Kinds)
        {
            using var world = new RecordsWorld();
            var file = world.File(kind);
            Directory.CreateDirectory(file.DirectoryName!);
            var good = SaveFileTests.NewFilled(kind).GetSaveString(SaveJson.Options);
            var inputs = new Mutator(kind.Length * 97 + kind[^1], Mutator.Kind.Json).Mutate(good, Count);
            faults.AddRange(MutationRun.Faults(inputs, (text, i) => LoadAsTheStartDoes(world, kind, file, text, encrypted: false, throughTheFile: i % 10 == 0))
                .Select(f => kind + ": " + f));
        }
        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }

    /// <summary>
    /// Reads the store as the start does and uses it down to its text for the next save. The reader's failure means a
    /// corrupt file; read through the file, that file is kept when the store loaded and set aside when it did not.
    /// </summary>
    internal static void LoadAsTheStartDoes(RecordsWorld world, string kind, FileInfo file, string text, bool encrypted, bool throughTheFile)
    {
        Saveable store;
        bool isNew;
        if (throughTheFile)
        {
            // A damaged text may cut a character in two; the disk holds whatever bytes that makes.
            File.WriteAllBytes(file.FullName, new System.Text.UTF8Encoding(false, false).GetBytes(text));
            store = SaveFileTests.Read(kind, file, encrypted, out isNew);
            Assert.Equal(!isNew, File.Exists(file.FullName));
            // The next damaged file gets a name of its own when it is set aside.
            world.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        else
        {
            try { store = (Saveable)SaveFileTests.CallFor(kind, nameof(SaveUtils.ReadStore), text, encrypted, file.Name)!; }
            catch (Exception) { return; }
            store.LoadComplete();
            isNew = false;
        }
        if (store is UserProfile profile)
        {
            if (isNew) profile.AddDefaultLifts();
            else profile.UpdateLifts();
            _ = profile.CurrentLiftData;
        }
        _ = store.IsDirty;
        _ = store.GetSaveString(SaveJson.Options);
    }
}

public sealed class ProfileSettingsAndCoinsMutationTests : SaveFileMutationTests
{
    protected override string[] Kinds => ["profile", "settings", "ucs"];
}

public sealed class StatisticsMutationTests : SaveFileMutationTests
{
    protected override string[] Kinds => ["statsPrim", "statsSimple", "statsStars", "statsChall"];
}

public sealed class SideModeStatisticsMutationTests : SaveFileMutationTests
{
    protected override string[] Kinds => ["statsCrane", "statsDD", "statsDQ", "statsDG"];
}

public class CipherTextMutationTests
{
    [Fact]
    public void EveryDamagedCipherTextDecryptsOrFailsAsDocumentedAndItsStoreLoadsOrIsSetAside()
    {
        using var world = new RecordsWorld();
        world.Game.ReleaseSecurity = true;
        var file = world.File(CoinStore.FileName);
        Directory.CreateDirectory(file.DirectoryName!);
        var encrypter = EncryptionService.Instance!.Encrypter;
        var cipher = encrypter.EncryptToString(SaveFileTests.NewFilled("ucs").GetSaveString(SaveJson.Options));
        var inputs = new Mutator(17, Mutator.Kind.Digits).Mutate(cipher, 1500).ToList();

        var faults = MutationRun.Faults(inputs, text => encrypter.DecryptString(text),
            e => e is ArgumentException or FormatException or CryptographicException);
        faults.AddRange(MutationRun.Faults(inputs, (text, i) => SaveFileMutationTests.LoadAsTheStartDoes(world, "ucs", file, text, encrypted: true, throughTheFile: i % 10 == 0)));

        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }
}
