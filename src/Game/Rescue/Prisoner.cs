using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Destruction;

namespace RopeRescue.Game.Rescue;

/// <summary>
/// One prisoner: idle until the level starts, then it runs over the navigation mesh to the rope,
/// where the rope makes it climb. A hunting bot or a collapsing platform kills it with <see cref="Die"/>.
/// </summary>
public sealed class Prisoner : InjectedMono
{
    private static readonly int Run = Animator.StringToHash("Run");
    private static readonly int RopeClimb = Animator.StringToHash("RopeClimb");

    [Get] private Rigidbody? _rigidbody;
    [Get] private NavMeshAgent _navMeshAgent = null!;
    [Get] private RagdollController? _ragdollController;
    [GetChild] private Animator? _animator;

    [RuntimeState] private SavePosition? _savePosition;
    [RuntimeState] private bool _isDead;

    /// <summary>The prisoner's kinematic body.</summary>
    public Rigidbody? Rigidbody => _rigidbody;

    /// <summary>True from <see cref="Die"/> on, while the body waits for the end of the frame to go.</summary>
    public bool IsDead => _isDead;

    /// <summary>The agent that carries the prisoner to the rope.</summary>
    public NavMeshAgent NavMeshAgent => _navMeshAgent;

    public override void OnSyncStart()
    {
        _savePosition = World.Current.ActiveScene.FindObjectOfType<SavePosition>();
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStartGame);
    }

    /// <summary>Starts the run to the rope, aimed at where the rope is now.</summary>
    public void OnStartGame(StartMenu.OnStartLevel signal)
    {
        _animator?.SetTrigger(Run);
        if (_savePosition.IsAlive()) _navMeshAgent.SetDestination(_savePosition!.Transform.Position);
        _navMeshAgent.UpdateRotation = true;
    }

    /// <summary>Plays the rope climb; the rope calls it as the climb begins.</summary>
    public void TriggerClimbAnimation() => _animator?.SetTrigger(RopeClimb);

    /// <summary>Whether the prisoner's agent stands on the navigation mesh.</summary>
    public bool ReturnIfIsOnnavMesh() => _navMeshAgent.IsAlive() && _navMeshAgent.IsOnNavMesh;

    /// <summary>
    /// Leaves a ragdoll carrying the prisoner's momentum, reports the death and removes the prisoner at
    /// the end of the frame. Two kills in one step report twice; the controller counts the first.
    /// </summary>
    public void Die()
    {
        _isDead = true;
        _ragdollController?.InstantiateRagdoll(_navMeshAgent.Velocity);
        _signalBus.Fire(new RemovePrisoner(this, true));
        SoundLayer.Play(GameSound.PrisonerDown, 0.7f);
        Destroy(SceneObject);
    }
}
