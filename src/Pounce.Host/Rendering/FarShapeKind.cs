/*
 * Tells how to read a FarShape: FarLayer fills TopLeft and TopRight just for Column.
 */
namespace Pounce.Host.Rendering;

public enum FarShapeKind { Dot, Puff, Column }
