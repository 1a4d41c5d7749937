namespace Manor.Engine.Rendering;

public enum OutlineMode
{
    /// <summary>The outline shows through other objects too.</summary>
    OutlineAll,

    /// <summary>Only the parts of the outline not hidden by other objects.</summary>
    OutlineVisible,

    /// <summary>Only where the object is hidden behind others.</summary>
    OutlineHidden,

    /// <summary>The outline, plus a filled silhouette where the object is hidden.</summary>
    OutlineAndSilhouette,

    /// <summary>A filled silhouette where the object is hidden, no outline.</summary>
    SilhouetteOnly,
}
