/*
 * Labels each draw item with its sort of drawable.
 */
namespace Pounce.Host.Rendering;

/// <summary>
/// Only Sprite items have their boxes grown for animator poses.
/// </summary>
public enum DrawKind { Sprite, Text, Puff, Rain, Streaks }
