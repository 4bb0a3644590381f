using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;

namespace RopeRescue.Game.Bots;

/// <summary>
/// A phase of a bot's life. The bot begins it with <see cref="ExecuteState"/>, polls
/// <see cref="ReturnIfFinished"/> once per frame and leaves it with <see cref="OnFinishState"/>.
/// </summary>
public interface IBot
{
    /// <summary>The bot that owns the state.</summary>
    Bot _behaviour { get; set; }

    /// <summary>The bot's transform.</summary>
    Transform _botTransform { get; set; }

    /// <summary>The bot's navigation agent; empty for the climb.</summary>
    NavMeshAgent? _agent { get; set; }

    /// <summary>The bot's animation state machine.</summary>
    Animator? _animator { get; set; }

    /// <summary>Set by the climb when its route is done.</summary>
    bool _finished { get; set; }

    /// <summary>The routine the state runs on the bot, if any.</summary>
    RoutineHandle? _routine { get; set; }

    /// <summary>Begins the state.</summary>
    void ExecuteState(BotStateData data);

    /// <summary>Leaves the state normally.</summary>
    void OnFinishState(BotStateData data);

    /// <summary>The bot was killed in this state.</summary>
    void OnDie();

    /// <summary>Whether the state has reached its goal.</summary>
    bool ReturnIfFinished();

    /// <summary>The level has ended.</summary>
    void StopStateOnFinish();
}
