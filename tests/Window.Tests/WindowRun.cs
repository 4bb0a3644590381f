using RopeRescue.Desktop;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Replay;
using RopeRescue.Game.Replay;

namespace RopeRescue.Window.Tests;

/// <summary>
/// A level played in the real window from fresh progress in a throw-away data folder, started the way
/// a recording starts, with every tick's input recorded. Steps run at chosen displayed frames.
/// </summary>
public sealed class WindowRun : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "rr-window-" + Guid.NewGuid().ToString("N"));
    private readonly SortedDictionary<int, Action> _steps = new();

    public WindowRun(int buildIndex, int seed = 11)
    {
        // The game's first scene holds the window to 60 frames a second; a run that starts at a level
        // skips it, and an idle machine would then draw hundreds of frames a second, so that steps set
        // some frames apart would come far fewer ticks of game time apart than they say.
        QualitySettings.TargetFrameRate = 60;
        Host = new DesktopHost(new DesktopOptions { Sound = false });
        Recording = ReplaySession.NewRecording(seed, buildIndex, null, []);
        Watch = ReplaySession.Begin(Recording, _data);
        Recorder = new RecordingInput(Host.Loop.InputSource, Recording);
        Host.Loop.InputSource = Recorder;
        Host.FrameDrawn += h =>
        {
            if (_steps.Remove(h.Frames, out var step)) step();
        };
    }

    public DesktopHost Host { get; }
    public Recording Recording { get; }
    public RecordingInput Recorder { get; }
    public OutcomeWatch Watch { get; }

    /// <summary>Runs <paramref name="step"/> inside the displayed frame <paramref name="frames"/> from now, after it is drawn.</summary>
    public WindowRun In(int frames, Action step)
    {
        _steps[Host.Frames + frames] = step;
        return this;
    }

    /// <summary>
    /// Runs displayed frames until <paramref name="done"/> holds; false if it did not within
    /// <paramref name="maxFrames"/> displayed frames and as many ticks of game time. A frame can pass
    /// without a tick when the window draws faster than the game's 60 ticks a second, so a limit in
    /// frames alone would give the game less time than it says.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        int end = Host.Frames + maxFrames;
        long endTick = Host.Ticks + maxFrames;
        var stop = false;
        void Check(DesktopHost h)
        {
            if (done() || (h.Frames + 1 >= end && h.Ticks >= endTick)) { stop = true; h.RequestStop(); }
        }
        Host.FrameDrawn += Check;
        try { Host.Run(); }
        finally { Host.FrameDrawn -= Check; }
        return stop && done();
    }

    public void Dispose()
    {
        Recorder.Dispose();
        Watch.Dispose();
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }
}
