using BenchmarkDotNet.Attributes;
using Framework.Fsm;
using Stateless;

namespace Shell.Benchmarks.FrameworkCore;

/// <summary>
/// A switch between two states followed by a frame's update, against Stateless firing a trigger between two states in
/// its immediate mode (the trigger is handled inside Fire, as ChangeState is; the default queued mode adds a queue).
/// </summary>
[MemoryDiagnoser]
public class FsmBenchmarks
{
    private IFsm m_Fsm = null!;
    private StateMachine<PeerState, PeerTrigger> m_Peer = null!;
    private bool m_InA;

    private enum PeerState
    {
        A,
        B,
    }

    private enum PeerTrigger
    {
        Toggle,
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkBench.Start();
        var module = FrameworkBench.Module<FsmModule>();
        m_Fsm = module.CreateFsm(this, [typeof(StateA), typeof(StateB)], [])!;
        m_Fsm.ChangeState<StateA>([]);
        m_InA = true;

        m_Peer = new StateMachine<PeerState, PeerTrigger>(PeerState.A, FiringMode.Immediate);
        m_Peer.Configure(PeerState.A).Permit(PeerTrigger.Toggle, PeerState.B);
        m_Peer.Configure(PeerState.B).Permit(PeerTrigger.Toggle, PeerState.A);
    }

    [Benchmark(Baseline = true)]
    public void StatelessFire() => m_Peer.Fire(PeerTrigger.Toggle);

    [Benchmark]
    public void ChangeStateUpdate()
    {
        if (m_InA)
        {
            m_Fsm.ChangeState<StateB>([]);
        }
        else
        {
            m_Fsm.ChangeState<StateA>([]);
        }

        m_InA = !m_InA;
        m_Fsm.Update(0.016f, 0.016f);
    }

    public sealed class StateA : FsmState;

    public sealed class StateB : FsmState;
}
