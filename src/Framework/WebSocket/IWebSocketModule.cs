/*
 * Gives access to the module's one WebSocket channel, built on a given codec.
 */
namespace Framework.WebSocket;

public interface IWebSocketModule
{
    IWebSocketChannel? GetWebSocketChannel();

    IWebSocketChannel? CreateWebSocketChannel(IWebSocketHelper? websocketHelper);

    void DestroyWebSocketChannel();
}
