namespace Engine.Rendering;

/// <summary>
/// What draws into the frame besides the world's sprites (the UI's canvases): readied once a frame before the
/// cameras, then asked for its share with each camera, after that camera's sprites, and last (camera null) for
/// what goes over every camera.
/// </summary>
public interface IFrameDrawing
{
    void Prepare();

    void Draw(RenderList list, Camera? camera);
}
