/*
 * Loads a real level headless and checks that stepping it allocates no managed memory, before and
 * after play begins. Ads, scene build and world are static, so they are reset before the test, and
 * the ads again afterwards.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Tests.Flow;

public sealed class SteadyFrameTests : IDisposable
{
    private readonly TempPlayerData _data = new();
    private readonly HeadlessHost _host = new();

    public SteadyFrameTests()
    {
        World.Reset();
        SceneManager.Build = null!;
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
    }

    public void Dispose()
    {
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// The counter is a running total for this thread, so a collection in between does not lower
    /// it. Work on other threads is not counted.
    /// </summary>
    private long AllocatedOver(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_level_allocates_nothing_per_frame_on_the_start_screen_or_while_played()
    {
        SceneManager.LoadSceneNow(1);
        // Thirty frames let loading and start hooks finish their one-time allocations before the
        // measurement.
        _host.Step(30);
        Assert.Equal(0, AllocatedOver(120));

        // The tap leaves the start screen, and the warm-up is repeated because that change may
        // allocate as well.
        _host.Input.Tap(new System.Numerics.Vector2(540, 1200));
        _host.Step(30);
        Assert.Equal(0, AllocatedOver(120));
    }
}
