/*
 * Provides modules whose hooks can be observed and scripted, with a marker interface for each so
 * that tests can request them one by one. ProbeModule holds the behaviour, and the sealed classes
 * add only their interfaces.
 */
using Framework.Kernel;

namespace Framework.Tests.Kernel;

public interface IModuleA;
public interface IModuleB;
public interface IModuleC;
public interface IModuleHigh;
public interface IModuleLow;
/// <summary>
/// Implemented by both ModuleA and ModuleB, which makes a request for it ambiguous.
/// </summary>
public interface IShared;

/// <summary>A module that writes every hook call to a journal shared by the test, and can run code in its hooks.</summary>
public abstract class ProbeModule : FrameworkModule
{
    public int PriorityValue { get; set; }

    public List<string> Journal { get; set; } = [];

    public Action? OnInit { get; set; }

    public Action? OnTick { get; set; }

    public Action? OnClear { get; set; }

    public (float Elapse, float RealElapse) LastTick { get; private set; }

    /// <summary>
    /// Reads the settable value on each call, so a test can still change the priority after
    /// creation.
    /// </summary>
    public override int Priority => PriorityValue;

    public override void Init()
    {
        // Written before the callback, so lines from nested activations follow it and a throwing
        // callback still leaves its trace.
        Journal.Add("Init " + Name);
        OnInit?.Invoke();
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        Journal.Add("Tick " + Name);
        LastTick = (elapseTime, realElapseTime);
        OnTick?.Invoke();
    }

    public override void Clear()
    {
        Journal.Add("Clear " + Name);
        OnClear?.Invoke();
    }
}

public sealed class ModuleA : ProbeModule, IModuleA, IShared;
public sealed class ModuleB : ProbeModule, IModuleB, IShared;
public sealed class ModuleC : ProbeModule, IModuleC;
public sealed class ModuleHigh : ProbeModule, IModuleHigh;
public sealed class ModuleLow : ProbeModule, IModuleLow;
