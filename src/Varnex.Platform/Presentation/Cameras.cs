namespace Varnex.Platform;

/// <summary>Chooses the live virtual camera by priority. (Placeholder: the full system replaces this file.)</summary>
public sealed partial class CameraSystem
{
    private readonly Scene _scene;

    internal CameraSystem(Scene scene) => _scene = scene;

    internal Scene Scene => _scene;

    internal void Update(float unscaledDeltaTime) => _ = unscaledDeltaTime;
}
