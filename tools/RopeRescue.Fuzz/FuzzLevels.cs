using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Fuzz;

/// <summary>Mutated level files given to the scene loader: they load, or fail with a content error naming file and line.</summary>
public static class FuzzLevels
{
    public static void Run(int runs, Random random, string work, Outcomes outcomes)
    {
        _ = typeof(RopeRescue.Game.Rescue.MainController); // the game's components must be loaded to be found
        var levels = SceneManager.Build.Scenes.Select(s => (Name: Path.GetFileName(s), Bytes: File.ReadAllBytes(ContentPaths.Resolve(s)))).ToArray();
        var dir = Path.Combine(work, "levels");
        Directory.CreateDirectory(dir);
        for (int i = 0; i < runs; i++)
        {
            var (name, original) = levels[random.Next(levels.Length)];
            var bytes = Mutation.Apply(original, Mutation.Random(random));
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            var outcome = Load(path);
            if (outcome.StartsWith("ESCAPE ", StringComparison.Ordinal)) outcomes.Escape(outcome[7..].Split(':')[0], bytes, outcome);
            else outcomes.Count(outcome);
        }
    }

    /// <summary>"loaded", "content error", or "ESCAPE ..." naming what got out of the loader.</summary>
    public static string Load(string path)
    {
        using var log = Log.Capture();
        try
        {
            SceneLoader.Prepare(path);
            return "loaded";
        }
        catch (ContentException e) when (e.Line > 0 && e.File.Length > 0)
        {
            return "content error";
        }
        catch (Exception e)
        {
            var frame = new System.Diagnostics.StackTrace(e).GetFrame(0)?.GetMethod();
            return $"ESCAPE {e.GetType().Name} at {frame?.DeclaringType?.Name}.{frame?.Name}: {e.Message}";
        }
    }
}
