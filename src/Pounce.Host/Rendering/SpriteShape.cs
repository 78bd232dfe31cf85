/*
 * The choices for Sprite.Shape; Rectangle, the zero value, is also its default.
 */
namespace Pounce.Host.Rendering;

public enum SpriteShape { Rectangle, Ellipse, Capsule, Triangle, Image }
