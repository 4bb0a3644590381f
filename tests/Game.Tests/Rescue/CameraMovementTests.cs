/*
 * Checks the camera's flight along a path of points placed under a CameraMovement object. The
 * constructor builds the points but does not load the level, so each test calls Load itself and
 * then StartLevel if the camera is to move. The points expected on the path are kept in _points
 * and compared with what the camera does.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Tests.Support;

namespace RopeRescue.Game.Tests.Rescue;

public sealed class CameraMovementTests
{
    private const float Frame = 1f / 60f;
    private readonly Level _level = new();
    private readonly Transform _camera;
    private readonly CameraMovement _movement;
    private readonly List<CameraPathPoint> _points = new();

    public CameraMovementTests()
    {
        _camera = _level.Add<Camera>("Main Camera", position: new Vector3(0, 5, -10)).Transform;
        _movement = _level.Add<CameraMovement>("Camera Path");
        Point("P1", new Vector3(0, 6, -6), 20, 1f);
        var p2 = Point("P2", new Vector3(2, 7, -3), 40, 0.5f);
        // Were this inactive point taken into the path, it would add a fourth position and make
        // the duration 3.6 s instead of 3.5 s.
        Point("Hidden", new Vector3(50, 50, 50), 0, 0.1f, p2.SceneObject).SceneObject.SetActive(false);
        // Also a child of P2, so the path has to descend into nested points to find it.
        Point("P3", new Vector3(4, 8, 0), 60, 2f, p2.SceneObject);
    }

    private CameraPathPoint Point(string name, Vector3 position, float pitch, float seconds, SceneObject? parent = null)
    {
        var o = _level.Add(name, parent ?? _movement.SceneObject);
        o.Transform.Position = position;
        o.Transform.Rotation = Transform.FromEuler(new Vector3(pitch, 10, 0));
        var p = o.AddComponent<CameraPathPoint>().Set("_translateDuration", seconds);
        // Creation order matches hierarchy order here, so this list is the expected path.
        if (name != "Hidden") _points.Add(p);
        return p;
    }

    [Fact]
    public void Path_is_the_active_points_in_hierarchy_order_with_their_total_duration()
    {
        _level.Load();
        var (points, duration) = _movement.ObtainCameraPath();
        Assert.Equal(_points.Select(p => p.Transform.Position), points);
        Assert.Equal(3.5f, duration, 1e-5f);
    }

    [Fact]
    public void Camera_reaches_each_point_at_the_end_of_its_leg_with_the_point_rotation()
    {
        _level.Load();
        Assert.Equal(new Vector3(0, 5, -10), _camera.Position);
        _level.StartLevel();
        float t0 = _level.Now;
        // Running totals of the leg durations: 1, then 1 + 0.5, then 1 + 0.5 + 2.
        float[] due = { 1f, 1.5f, 3.5f };
        for (int i = 0; i < 3; i++)
        {
            var target = _points[i].Transform;
            Assert.True(_level.Host.RunUntil(() => _camera.Position == target.Position, 5f));
            // Each leg may end up to a frame late and the lateness adds up, so the upper bound
            // grows by a frame per leg. The third point may be reached up to 3.55 s after the
            // start.
            Assert.InRange(_level.Now - t0, due[i] - Frame, due[i] + (i + 1) * Frame);
            Assert.True(Quaternion.Dot(_camera.Rotation, target.Rotation) > 0.999999f);
        }
        // A further second shows that the camera rests at the last point.
        _level.Host.RunSeconds(1f);
        Assert.Equal(_points[2].Transform.Position, _camera.Position);
    }

    [Fact]
    public void Camera_stays_put_until_the_level_starts()
    {
        _level.Load();
        _level.Host.RunSeconds(2f);
        Assert.Equal(new Vector3(0, 5, -10), _camera.Position);
    }
}
