namespace Zundle.Platform;

/// <summary>Draws the loaded scenes into a frame: cameras by depth, then the screen canvases.</summary>
public interface IRenderPipeline
{
    void Render(Engine engine, IDrawContext context);
}
