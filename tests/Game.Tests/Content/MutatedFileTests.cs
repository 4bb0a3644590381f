/*
 * Feeds randomly damaged settings and level files to their readers and accepts just the outcomes
 * named in each test. CsCheck draws the mutations, FuzzSettings and FuzzLevels turn a read into an
 * outcome string, and other strings fail the sample.
 */
using CsCheck;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Fuzz;

namespace RopeRescue.Game.Tests.Content;

/// <summary>
/// Damaged copies of real files never get past their reader's documented outcome. A short run of
/// what tools/RopeRescue.Fuzz does at length.
/// </summary>
public sealed class MutatedFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-mutated-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// One to four changes per sample. Position and length are arbitrary integers, so they may be
    /// negative or lie far outside the file.
    /// </summary>
    private static readonly Gen<Mutation[]> Mutations =
        Gen.Select(Gen.Enum<MutationKind>(), Gen.Int, Gen.Int, Gen.Byte, (kind, at, length, value) => new Mutation(kind, at, length, value)).Array[1, 4];

    public MutatedFileTests()
    {
        World.Reset();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Moves the settings store off the file in the temporary folder before that folder is
        // deleted. A folder that is still in use is left behind rather than failing the test.
        SettingsStore.UseMemory();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_mutated_settings_file_loads_or_is_kept_aside_whole_with_one_warning()
    {
        var original = FuzzSettings.RealFile(_dir);
        var path = Path.Combine(_dir, "store", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Mutations.Sample(m =>
        {
            var outcome = FuzzSettings.Open(Mutation.Apply(original, m), path);
            // A single thread is used because the samples overwrite the same file.
            Assert.True(outcome is "loaded" or "damaged, kept aside", outcome);
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void A_mutated_level_file_loads_or_fails_with_a_content_error_naming_file_and_line()
    {
        // The first scene of the build is skipped because it is not a level.
        var levels = SceneManager.Build.Scenes.Skip(1).Select(s => File.ReadAllBytes(ContentPaths.Resolve(s))).ToArray();
        var path = Path.Combine(_dir, "level.scene.yaml");
        Gen.Select(Gen.Int[0, levels.Length - 1], Mutations).Sample((level, m) =>
        {
            File.WriteAllBytes(path, Mutation.Apply(levels[level], m));
            var outcome = FuzzLevels.Load(path);
            Assert.True(outcome is "loaded" or "content error", outcome);
        }, iter: 800, threads: 1);
    }
}
