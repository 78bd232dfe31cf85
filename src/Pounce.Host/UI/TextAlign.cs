/*
 * Horizontal text placements; Left is zero, so unset fields hold it.
 */
namespace Pounce.Host.UI;

public enum TextAlign { Left, Center, Right }
