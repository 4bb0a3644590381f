using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue;

/// <summary>
/// Plays headless frame by frame and notes every frame that allocates on the game's thread, but for
/// the first second and a scene's load: the frame that loads it and the next two, in which its
/// objects wake and start and its start screen shows. A frame of play should allocate nothing; this
/// is how to find one that does, in a process of its own as a player's game is.
/// </summary>
internal sealed class AllocationWatch
{
    public const int FirstFrames = 60, LoadFrames = 2;

    // The first frames that allocated, for the report; all of them are counted.
    private readonly List<(int Frame, string Scene, long Bytes)> _noisy = new(64);

    /// <summary>Frames that were held to the rule.</summary>
    public int Watched { get; private set; }

    /// <summary>Frames held to the rule that allocated.</summary>
    public int Allocating { get; private set; }

    public void Run(HeadlessHost host, float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / (host.FrameTime * Math.Max(GameTime.TimeScale, 1e-6f)) - 1e-4);
        int sinceLoad = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            var scene = SceneManager.ActiveScene;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sinceLoad = ReferenceEquals(scene, SceneManager.ActiveScene) ? sinceLoad + 1 : 0;
            if (frame < FirstFrames || sinceLoad <= LoadFrames) continue;
            Watched++;
            if (bytes == 0) continue;
            Allocating++;
            if (_noisy.Count < _noisy.Capacity) _noisy.Add((GameTime.FrameCount, SceneManager.ActiveScene.Name, bytes));
        }
    }

    /// <summary>One line per frame that allocated (the first 64), then the count of them all.</summary>
    public void Report(TextWriter output)
    {
        foreach (var (frame, scene, bytes) in _noisy) output.WriteLine($"Frame {frame} of '{scene}' allocated {bytes} B.");
        if (Allocating > _noisy.Count) output.WriteLine($"... and {Allocating - _noisy.Count} frames more.");
        output.WriteLine($"{Allocating} of {Watched} frames after the first second, scene loads aside, allocated.");
    }
}
