namespace CityHaul.Tests.Storage;

/// <summary>
/// Seeded damage to a real save, a few thousand cases on every run (the long run is
/// <c>dotnet run -c Release --project bench/CityHaul.Bench -- store-fuzz 100000</c>).
/// </summary>
public sealed class StoreFuzzTests : IDisposable
{
    private const int Mutations = 3000;
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void No_damage_to_a_save_throws_passes_over_a_good_backup_loses_the_bad_file_or_stops_saving()
    {
        var fuzzer = new StoreFuzzer(_dir.Path);
        var tally = fuzzer.RunParallel(seed: 20261225, Mutations, workers: 4);

        Assert.Equal(Mutations, tally.Mutations);
        Assert.True(tally.Faults == 0,
            $"{tally.Faults} faults (exceptions {tally.Exceptions}, wrong fallbacks {tally.WrongFallbacks}, not kept aside {tally.NotKeptAside}, " +
            $"failed saves {tally.SaveFailures}, lost after saving {tally.LostAfterSave}):\n" + string.Join("\n", tally.Failures));
        // Every kind of damage was tried.
        Assert.All(Enum.GetValues<StoreFuzzer.Mutation>(), kind => Assert.True(tally.ByKind.GetValueOrDefault(kind) > 100, kind.ToString()));
    }
}
