using System.Numerics;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Replay;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Replay;

namespace RopeRescue.Bench;

/// <summary>
/// What recording and replaying add to a tick: the state checksum of a shipped level in play (taken
/// once a second), and a click queued from the window and handed out over two ticks. Neither should
/// allocate.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private readonly InputEventQueue _queue = new();
    private readonly RawInput _raw = new();

    [GlobalSetup]
    public void Setup()
    {
        var recording = Recording.Load(Path.Combine(ContentPaths.Root, "..", "tests", "replays", "level-01-riverside.replay"));
        var dir = Path.Combine(Path.GetTempPath(), $"rr-replay-bench-{Environment.ProcessId}");
        ReplaySession.Begin(recording, dir);
        var input = new ReplayInput(recording);
        var host = new Engine.Core.HeadlessHost { Loop = { InputSource = input } };
        // Halfway through the level: bots over the wall, prisoners on the rope.
        for (int i = 0; i < recording.Ticks.Count / 2; i++) host.Step();
    }

    [Benchmark]
    public ulong Checksum() => StateChecksum.Compute();

    [Benchmark]
    public bool QueuedClick()
    {
        _queue.Pointer(true, new Vector2(10, 20));
        _queue.Pointer(false, new Vector2(10, 20));
        _raw.ClearEdges();
        _queue.TakeTick(_raw);
        _raw.ClearEdges();
        _queue.TakeTick(_raw);
        return _raw.PointerReleasedSincePoll;
    }
}
