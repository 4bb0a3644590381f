/*
 * Checks that pausing freezes game time and everything driven by it, while behaviours marked to
 * run while paused and the layout of widgets carry on. Two counting behaviours with the same
 * callbacks, one marked and one not, are compared across a pause beside a falling body and a
 * moving tween. The host keeps stepping during the pause, so whatever stands still does so because
 * of the pause and not for want of frames.
 */
using System.Collections;
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Tweening;

namespace RopeRescue.Engine.Tests.Core;

public sealed class PauseTests
{
    private readonly HeadlessHost _host;

    public PauseTests()
    {
        World.Reset();
        _host = new HeadlessHost();
    }

    private sealed class Ticker : Behaviour
    {
        public int Updates, LateUpdates, FixedUpdates, RoutineSteps, Invoked;
        public bool HasStarted;
        /// <summary>
        /// Holds the game time at which the wait ended and stays 0 until then.
        /// </summary>
        public float Waited;

        /// <summary>
        /// Everything timed begins here, so a ticker made during a pause launches nothing until the
        /// pause is over.
        /// </summary>
        protected override void Start()
        {
            HasStarted = true;
            StartRoutine(EveryFrame());
            StartRoutine(Wait());
            Invoke(() => Invoked++, 0.5f);
        }

        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
        protected override void FixedUpdate() => FixedUpdates++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            Waited = GameTime.TimeSinceStart;
        }
    }

    /// <summary>
    /// The attribute is what lets its Start and updates run during a pause; Ticker lacks it.
    /// </summary>
    [RunsWhilePaused]
    private sealed class PanelTicker : Behaviour
    {
        public int Updates, LateUpdates;
        public bool HasStarted;
        protected override void Start() => HasStarted = true;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void While_paused_only_behaviours_marked_to_run_do_and_the_rest_resumes_where_it_stopped()
    {
        var game = new SceneObject("Game").AddComponent<Ticker>();
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var mover = new SceneObject("Mover");
        // Linear easing over one second leaves the mover about a tenth of the way along after six
        // frames, so it is caught in mid-slide.
        mover.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        var panel = new SceneObject("Panel").AddComponent<PanelTicker>();
        // Six frames are 0.1 s, short of the half-second waits and the one-second tween, so all of
        // them are still under way when the pause begins.
        _host.Step(6);
        var ticks = (game.Updates, game.LateUpdates, game.FixedUpdates, game.RoutineSteps);
        var time = GameTime.TimeExact;
        var (fall, slide) = (ball.Transform.Position, mover.Transform.Position);
        Assert.True(fall.Y < 0 && slide.X > 0, "gravity and the tween act before the pause");

        GameTime.Paused = true;
        var late = new SceneObject("Late").AddComponent<Ticker>();  // made during the pause: starts after it
        var latePanel = new SceneObject("Late panel").AddComponent<PanelTicker>();
        int panelUpdates = panel.Updates;
        // Two seconds of frames, long enough for each wait and the tween to finish if any of them
        // ignored the pause.
        _host.Step(120);
        Assert.Equal(ticks, (game.Updates, game.LateUpdates, game.FixedUpdates, game.RoutineSteps));
        Assert.Equal((0, 0f), (game.Invoked, game.Waited));
        Assert.Equal(time, GameTime.TimeExact);
        Assert.Equal(0f, GameTime.DeltaTime);
        Assert.Equal((fall, slide), (ball.Transform.Position, mover.Transform.Position));
        Assert.False(late.HasStarted);
        Assert.True(latePanel.HasStarted);
        // The marked panel gets one Update for each paused frame.
        Assert.Equal(panelUpdates + 120, panel.Updates);
        Assert.Equal(panel.Updates, panel.LateUpdates);

        GameTime.Paused = false;
        // With the six frames before the pause this makes 36, or 0.6 s of game time, just past the
        // half-second call and wait.
        _host.Step(30);
        Assert.True(late.HasStarted);
        Assert.Equal(ticks.Updates + 30, game.Updates);
        Assert.Equal(1, game.Invoked);
        // The half-second wait counts game time only, not the two seconds of the pause.
        Assert.InRange(game.Waited, 0.5f, 0.55f);
        Assert.True(ball.Transform.Position.Y < fall.Y && mover.Transform.Position.X > slide.X);
    }

    [Fact]
    public void A_window_resized_during_a_pause_lays_its_widgets_out_at_once()
    {
        var canvas = RopeRescue.Engine.Tests.UI.UiFixture.Canvas();
        var corner = new SceneObject("Corner", canvas.Transform);
        var rt = corner.AddComponent<RopeRescue.Engine.UI.RectTransform>();
        // Anchors and pivot all sit at the top right, so the position is the canvas corner itself
        // and does not depend on the widget's size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.SizeDelta = new Vector2(100, 100);
        _host.Step();
        Assert.Equal(new Vector3(1080, 1920, 0), corner.Transform.Position);

        GameTime.Paused = true;
        _host.Input.ScreenSize = new Vector2(1920, 1080); // the portrait frame is 607.5 wide from x = 656.25
        _host.Step();
        // The frame's right edge is 656.25 + 607.5 = 1263.75, reached after a single paused step.
        Assert.Equal(new Vector3(1263.75f, 1080, 0), corner.Transform.Position);
    }
}
