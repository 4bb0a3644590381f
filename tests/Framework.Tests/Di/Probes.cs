/*
 * Supplies the components that the injection and start order tests put in their scenes. Probe
 * records the moments at which its hooks run, and the tests compare the journal with an expected
 * sequence. The others form small type families, plain, derived and interface, so that Consumer
 * can show which types each marker accepts.
 */
using System.Collections;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Tests.Support;

namespace RopeRescue.Framework.Tests.Di;

/// <summary>Writes its start hooks into the journal.</summary>
public class Probe : InjectedMono
{
    public string Tag = "";
    public bool HideSelfOnSyncStart;

    public SignalBus Bus => _signalBus;
    public SceneProgression Progression => _sceneProgression;

    public override void OnSyncStart()
    {
        Journal.Write(Tag + ".OnSyncStart");
        // Hiding comes after the write, so the first hook is still on record when the later ones
        // are left out.
        if (HideSelfOnSyncStart) SceneObject.SetActive(false);
    }

    public override void OnSyncAfterStart() => Journal.Write(Tag + ".OnSyncAfterStart");

    /// <summary>
    /// The yield splits the routine over two frames: part 0 runs when the routine starts, part 1 in
    /// the next step if it has not been stopped.
    /// </summary>
    public override IEnumerator OnSyncLastCallRoutine()
    {
        Journal.Write(Tag + ".LastCall.0");
        yield return null;
        Journal.Write(Tag + ".LastCall.1");
    }
}

public interface IService;

public class ServiceBase : Behaviour;

public sealed class Service : ServiceBase, IService
{
    public string Tag = "";
}

/// <summary>
/// As a SingleMono it is an injection source from anywhere in the scene, provided its object is
/// active at load.
/// </summary>
public sealed class Spot : SingleMono
{
    public string Tag = "";
}

public class Part : Behaviour
{
    public string Tag = "";
}

public sealed class SubPart : Part;

public abstract class ConsumerBase : InjectedMono
{
    /// <summary>
    /// Reflection on a derived type does not return private fields of its base, so filling this one
    /// requires walking up the base types.
    /// </summary>
    [In] private Service? _fromBase = null;
    public Service? FromBase => _fromBase;
    public SignalBus Bus => _signalBus;
    public SceneProgression Progression => _sceneProgression;
}

/// <summary>One field of every kind of marker.</summary>
public sealed class Consumer : ConsumerBase
{
    [In] public Service? Exact;
    [In] public ServiceBase? AsBase;
    [In] public IService? AsInterface;
    [In] public Spot? Single;
    [Get] public Part? Own;
    [GetChild] public Part? Child;
    [Find] public Part? Found;
    public Part? Unmarked;
}
