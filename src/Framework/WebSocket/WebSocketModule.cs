using System.Numerics;
using Engine;
using Framework.Kernel;
using Framework.Network;

namespace Framework.WebSocket;

/// <summary>
/// One WebSocket connection for the game code. The codec is a component made at activation from the configured
/// type name or, when that is empty, from the configured component.
/// </summary>
public sealed class WebSocketModule : FrameworkModule, IWebSocketModule
{
    [SceneField]
    private string? m_WebSocketHelperTypeName = "Framework.Runtime.DefaultWebSocketHelper";

    // Used when the type name is empty; the scene document sets it.
    [SceneField]
    private WebSocketHelperBase? m_CustomWebSocketHelper = null;

    internal WebSocketChannel? WebsocketChannel { get; set; }

    public IWebSocketChannel? GetWebSocketChannel() => WebsocketChannel;

    public IWebSocketChannel? CreateWebSocketChannel(IWebSocketHelper? websocketHelper)
    {
        if (websocketHelper == null)
        {
            Log.Error("WebSocketModule : WebSocket Helper is null.");
            return null;
        }

        if (WebsocketChannel != null)
        {
            Log.Error("WebSocketModule : WebSocketChannel is already exist.");
            return null;
        }

        WebsocketChannel = new WebSocketChannel(websocketHelper);
        return WebsocketChannel;
    }

    /// <summary>Shuts the channel down, then drops it (also when the shutdown fails: the client is dropped either way).</summary>
    public void DestroyWebSocketChannel()
    {
        try
        {
            WebsocketChannel?.ShutDown();
        }
        finally
        {
            WebsocketChannel = null;
        }
    }

    /// <summary>The channel's state and traffic; null when the module has no channel.</summary>
    public ChannelInfo? ChannelInfo => WebsocketChannel?.Info;

    public override void Init()
    {
        var helper = Helper.CreateHelper(m_WebSocketHelperTypeName, m_CustomWebSocketHelper);
        if (helper == null)
        {
            Log.Error("Can not create WebSocket helper.");
            return;
        }

        helper.SceneObject.Name = "WebSocket Helper";
        helper.Transform.SetParent(Transform);
        helper.Transform.LocalScale = Vector3.One;
        CreateWebSocketChannel(helper);
    }

    public override void Tick(float elapseTime, float realElapseTime) => WebsocketChannel?.Update();

    public override void Clear() => DestroyWebSocketChannel();
}
