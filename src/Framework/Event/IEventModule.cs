/*
 * Contract for subscribing handlers by record class and firing records to them; null arguments are
 * accepted by signature.
 */
namespace Framework.Event;

public interface IEventModule
{
    void Subscribe<T>(EventHandler<GameEventArgs>? handler) where T : GameEventArgs;

    void Unsubscribe<T>(EventHandler<GameEventArgs>? handler) where T : GameEventArgs;

    void Unsubscribe(Type? t, EventHandler<GameEventArgs>? handler);

    void Fire(object? sender, GameEventArgs? eventArgs);
}
