namespace RopeRescue.Desktop.Tests;

public sealed class DynamicResolutionTests
{
    private const float Budget = 1f / 60;

    private static void Run(DynamicResolution d, int frames, float seconds, int targetFrameRate = 60)
    {
        for (int i = 0; i < frames; i++) d.AddFrame(seconds, targetFrameRate);
    }

    [Theory]
    [InlineData(60, 1f / 60)]       // holds the cap
    [InlineData(0, 1f / 200)]      // uncapped and fast
    [InlineData(30, 1f / 30)]      // a game that asks for 30 and gets it
    [InlineData(60, 1.1f / 60)]    // a little over, within the margin
    public void A_machine_that_keeps_to_the_budget_stays_at_full_size(int target, float frameSeconds)
    {
        var d = new DynamicResolution();
        Run(d, 600, frameSeconds, target);
        Assert.Equal(1f, d.Scale);
    }

    [Theory]
    [InlineData(2f, 0.70f)]   // twice the budget: half the pixels
    [InlineData(1.3f, 0.85f)]
    [InlineData(10f, DynamicResolution.MinScale)]
    public void Frames_over_budget_shrink_the_scene_in_proportion_to_the_pixel_cost(float overBudget, float expected)
    {
        var d = new DynamicResolution();
        Run(d, 20, Budget * overBudget);
        Assert.Equal(expected, d.Scale, 3);
    }

    [Fact]
    public void A_shrunk_scene_steps_back_up_once_frames_fit_and_goes_to_full_size_in_time()
    {
        var d = new DynamicResolution();
        Run(d, 20, Budget * 2);
        var low = d.Scale;
        Run(d, 60, Budget);
        Assert.Equal(low, d.Scale); // not at once: a few good frames may be luck
        Run(d, 200, Budget);
        Assert.True(d.Scale > low, $"still at {d.Scale}");
        Run(d, 3000, Budget);
        Assert.Equal(1f, d.Scale);
    }

    [Fact]
    public void A_step_up_that_runs_over_again_is_tried_less_often()
    {
        // Above 0.75 frames take half as long again as the budget: every try past it fails, and the tries thin out.
        var d = new DynamicResolution();
        var scaleChanges = new List<int>();
        float last = d.Scale;
        for (int frame = 0; frame < 4000; frame++)
        {
            d.AddFrame(d.Scale > 0.75f ? Budget * 1.5f : Budget, 60);
            if (d.Scale > last) scaleChanges.Add(frame);
            last = d.Scale;
        }
        Assert.True(scaleChanges.Count >= 3, $"{scaleChanges.Count} tries");
        var gaps = scaleChanges.Zip(scaleChanges.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps[^1] > gaps[0] * 2, $"gaps between tries: {string.Join(", ", gaps)}");
    }

    [Fact]
    public void A_fixed_scale_is_kept_whatever_the_frames_say()
    {
        var d = new DynamicResolution();
        d.Fix(0.62f);
        Run(d, 600, Budget * 3);
        Assert.Equal(0.6f, d.Scale, 3);
        d.Fix(1f);
        Run(d, 600, Budget * 3);
        Assert.Equal(1f, d.Scale);
    }
}
