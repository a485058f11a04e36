using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;
using Engine;

namespace Platform.Host;

/// <summary>
/// The current host and the queue of its messages. Hosts enqueue from any thread; the frame loop's message phase
/// delivers them on the main thread to the addressed scene object's <see cref="HostMessageAttribute"/> methods.
/// </summary>
public static class HostActivity
{
    /// <summary>Most messages waiting for the main thread; a host that sends faster than frames deliver is cut off there.</summary>
    public const int MaxQueuedMessages = 4096;

    /// <summary>Most payload characters waiting for the main thread.</summary>
    public const long MaxQueuedPayloadChars = 16 << 20;

    // Derived from the receiving types alone, so one table serves every engine of the process.
    private static readonly ConcurrentDictionary<Type, FrozenDictionary<string, MethodInfo>> s_Receivers = new();

    /// <summary>The running engine's host, or null when the shell runs without one.</summary>
    public static IHostActivity? Current => Now.Host;

    private static State Now => EngineContext.Current.State<State>();

    /// <summary>Makes <paramref name="host"/> the running engine's and delivers its queued messages once per frame from now on.</summary>
    public static void Install(IHostActivity? host)
    {
        var state = Now;
        state.Host = host;
        state.Incoming.Clear();
        Interlocked.Exchange(ref state.QueuedChars, 0);
        EngineLoop.RemovePhaseHandler(FramePhase.Messages, DeliverQueued);
        EngineLoop.AddPhaseHandler(FramePhase.Messages, DeliverQueued);
    }

    /// <summary>
    /// Queues a message for delivery on the main thread; safe from any thread. False, and the message dropped, when
    /// the queue is full (<see cref="MaxQueuedMessages"/>, <see cref="MaxQueuedPayloadChars"/>).
    /// </summary>
    public static bool Enqueue(HostMessage message)
    {
        var state = Now;
        if (state.Incoming.Count >= MaxQueuedMessages)
        {
            return false;
        }

        if (Interlocked.Add(ref state.QueuedChars, message.Payload.Length) > MaxQueuedPayloadChars)
        {
            Interlocked.Add(ref state.QueuedChars, -message.Payload.Length);
            return false;
        }

        state.Incoming.Enqueue(message);
        return true;
    }

    private static void DeliverQueued()
    {
        var state = Now;
        var count = state.Incoming.Count;
        while (count-- > 0 && state.Incoming.TryDequeue(out var message))
        {
            Interlocked.Add(ref state.QueuedChars, -message.Payload.Length);
            Deliver(message);
        }
    }

    private static void Deliver(HostMessage message)
    {
        var target = SceneObject.Find(message.ObjectName);
        if (target == null)
        {
            Log.Warning($"HostActivity : no scene object '{message.ObjectName}' for message '{message.Method}'.");
            return;
        }

        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || !ReceiversOf(component.GetType()).TryGetValue(message.Method, out var method))
            {
                continue;
            }

            try
            {
                method.Invoke(component, [message.Payload]);
            }
            catch (TargetInvocationException invocation) when (invocation.InnerException != null)
            {
                EngineLoop.ReportException(invocation.InnerException);
            }

            return;
        }

        Log.Warning($"HostActivity : '{message.ObjectName}' has no receiver for message '{message.Method}'.");
    }

    private static FrozenDictionary<string, MethodInfo> ReceiversOf(Type type) =>
        s_Receivers.GetOrAdd(type, static t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.IsDefined(typeof(HostMessageAttribute), inherit: true) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
            .ToFrozenDictionary(m => m.Name, StringComparer.Ordinal));

    /// <summary>One engine's host and the messages it sent that wait for that engine's main thread.</summary>
    internal sealed class State
    {
        public readonly ConcurrentQueue<HostMessage> Incoming = new();
        public IHostActivity? Host;
        public long QueuedChars;
    }
}
