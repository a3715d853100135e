namespace Stumpvale.Platform;

/// <summary>Draws a frame; implemented by the window host.</summary>
public interface IFrameRenderer
{
    void Draw(Engine engine);
    /// <summary>After end-of-frame routines: screen capture and presenting.</summary>
    void AfterFrame(Engine engine);
    /// <summary>Frees GPU copies of textures and meshes that no live object uses.</summary>
    void ReleaseUnusedAssets();
}
