namespace Manor.Engine.Video;

public enum VideoRenderMode
{
    /// <summary>Drawn in front of the target camera's view, over the scene.</summary>
    CameraNearPlane,

    /// <summary>Drawn behind the scene, where the scene covers it.</summary>
    CameraFarPlane,
}
