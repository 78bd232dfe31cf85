namespace Pounce.Host.UI;

/// <summary>What a clip's track drives on its target.</summary>
public enum ClipProperty
{
    /// <summary>Anchored X of a user interface rectangle, or the local X of any other object.</summary>
    X,

    /// <summary>Anchored Y of a user interface rectangle, or the local Y of any other object.</summary>
    Y,

    /// <summary>Uniform local scale.</summary>
    Scale,

    /// <summary>Opacity of every image, text and sprite of the target and its children, as a share of their own.</summary>
    Alpha,

    /// <summary>The target is shown (To not 0) or hidden (To 0) once the delay has passed.</summary>
    Active,
}
