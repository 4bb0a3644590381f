using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Time;

/// <summary>Drives its own <see cref="TimeService"/> once per frame with the frame's game time.</summary>
public class TimeServiceMono : Behaviour
{
    private readonly TimeService _timeService = new();

    public void Register(IUpdater obj) => _timeService.Register(obj);

    public void UnRegister(IUpdater obj) => _timeService.UnRegister(obj);

    protected override void Update() => _timeService.UpdateFromMono(GameTime.DeltaTime);
}
