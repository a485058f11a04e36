/*
 * Shows a toast for lobby arrivals and departures and for changes of the server's status. The
 * constructor builds the two handlers, Init subscribes them with the event module and Clear takes
 * them off again; in between, the events do all the work.
 */
using DemoGame.Events;
using DemoGame.Screens;
using DemoGame.Texts;
using Framework.Event;
using Framework.Kernel;
using Framework.Manager;

namespace DemoGame.Managers;

/// <summary>Turns lobby news and the server's coming and going into toasts, on whatever screen the player is.</summary>
public sealed class ToastManager : ManagerBase
{
    /// <summary>
    /// Kept in fields because Clear must hand Unsubscribe the same delegate that Init subscribed; a
    /// lambda written out again there would be a different instance.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_OnLobby;
    private readonly EventHandler<GameEventArgs> m_OnServer;
    private IEventModule? m_Events;

    public ToastManager()
    {
        m_OnLobby = (_, e) =>
        {
            var news = (LobbyNewsEventArgs)e;
            Forms.ShowToast(GameText.Get(news.Joined ? "lobby-joined" : "lobby-left", ("name", news.Player ?? "")));
        };
        m_OnServer = (_, e) => Forms.ShowToast(GameText.Get(((ServerStatusEventArgs)e).Online ? "server-online" : "server-lost"));
    }

    public override void Init()
    {
        m_Events = Game.GetModule<IEventModule>();
        m_Events?.Subscribe<LobbyNewsEventArgs>(m_OnLobby);
        m_Events?.Subscribe<ServerStatusEventArgs>(m_OnServer);
    }

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear()
    {
        m_Events?.Unsubscribe<LobbyNewsEventArgs>(m_OnLobby);
        m_Events?.Unsubscribe<ServerStatusEventArgs>(m_OnServer);
    }
}
