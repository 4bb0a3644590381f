/*
 * Plays levels 1 to 12 with automatic input, 3600 frames each, and writes a text report of the
 * allocations seen in settled frames. AllocProbe supplies bytes per key for one frame, and totals
 * adds them up over all levels. It asserts nothing: the report is the result.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Game.Autoplay;
using RopeRescue.Game.Tests.Levels;

namespace RopeRescue.Game.Tests.Scratch;

public sealed class ProbeTests
{
    [Fact]
    public void Probe()
    {
        var totals = new Dictionary<string, (long bytes, int frames)>();
        var report = new System.Text.StringBuilder();
        for (int level = 1; level <= 12; level++)
        {
            World.Reset();
            using var run = new LevelRun(level);
            var autoplay = new AutoplayInput();
            run.Host.Loop.InputSource = autoplay;
            int noisy = 0, sinceLoad = 0;
            for (int frame = 0; frame < 3600; frame++)
            {
                // Kept from before the step, so that a different scene object afterwards reveals a
                // load within this frame.
                var scene = run.Scene;
                AllocProbe.Frame.Clear();
                AllocProbe.On = true;
                long start = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                AllocProbe.On = false;
                bool loaded = !ReferenceEquals(scene, run.Scene);
                if (loaded) sinceLoad = 0; else sinceLoad++;
                // Skips the warm-up of the run and of each newly loaded scene: the loading frame
                // and the 59 after it.
                if (frame < 60 || sinceLoad < 60 || loaded) continue;
                if (AllocProbe.Frame.Count == 0 && bytes == 0) continue;
                noisy++;
                foreach (var (k, v) in AllocProbe.Frame)
                {
                    // A key not seen before yields (0, 0), so its first frame needs no special
                    // case.
                    var t = totals.GetValueOrDefault(k);
                    totals[k] = (t.bytes + v, t.frames + 1);
                }
            }
            report.AppendLine($"level {level}: {noisy} noisy");
        }
        foreach (var (k, v) in totals.OrderByDescending(kv => kv.Value.frames))
            report.AppendLine($"{v.frames,6} frames {v.bytes,10} B  {k}");
        File.WriteAllText("/tmp/probe15f.txt", report.ToString());
    }
}
