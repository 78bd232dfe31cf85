namespace Pounce.Host.Rendering;

/// <summary>A global light fills the view (or a band of it); a point light fades out from its object.</summary>
public enum LightKind { Global, Point }
