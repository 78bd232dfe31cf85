/*
 * Packs a frame of player input into a few bytes and unpacks it again, by way of its difference
 * from the frame before. Write compares the two frames, puts out a flags byte and then the changed
 * parts in a fixed order; Read takes the flags and the same parts in that order. Both end by
 * copying the lasting state into the caller's "before", which must be passed on to the next call.
 * A frame skipped or read twice would therefore shift the frames after it.
 */
using System.Numerics;
using Pounce.Host.Input;

namespace Pounce.Game.Replay;

/// <summary>
/// The delta coding of a replay's frames. Each frame is one byte of flags saying what changed
/// since the frame before, followed by only what did: a frame where the player does nothing at a
/// steady frame time is that one byte. Writer and reader keep the same "frame before", starting
/// from <see cref="Start"/> at each launch.
/// </summary>
internal static class FrameCoding
{
    /// <summary>
    /// These bit values are part of the stored format, so renumbering them would make kept replays
    /// read wrongly. All eight bits of the byte are taken. AttentionLost is its own value and has
    /// no bytes after the flags.
    /// </summary>
    public const byte TimeChanged = 1 << 0;
    public const byte AttentionLost = 1 << 1;
    public const byte WindowChanged = 1 << 2;
    public const byte PointerChanged = 1 << 3;
    public const byte KeysChanged = 1 << 4;
    public const byte PadChanged = 1 << 5;
    public const byte LoadsFinished = 1 << 6;
    public const byte HasCheckpoint = 1 << 7;

    // Pointer byte.
    public const byte PointerDown = 1 << 0;
    public const byte PointerPressed = 1 << 1;
    public const byte PointerReleased = 1 << 2;
    public const byte PointerMoved = 1 << 3;
    public const byte PointerWhole = 1 << 4; // the move is in whole pixels, written as differences

    // Keys byte.
    public const byte SomePressed = 1 << 0;
    public const byte SomeReleased = 1 << 1;
    public const byte HeldChanged = 1 << 2;
    public const byte SomeTyped = 1 << 3;

    /// <summary>The frame before the first of a launch.</summary>
    public static InputFrame Start => new() { FrameTime = 1f / 60f };

    public static void Write(ByteBuffer to, ref InputFrame before, in InputFrame f)
    {
        byte flags = 0;
        // Times are compared and subtracted as raw bits, so the reader gets the exact float back.
        // A neighbouring float differs by 1, which zigzags to 2 and takes one byte.
        var timeBits = BitConverter.SingleToInt32Bits(f.FrameTime);
        var beforeBits = BitConverter.SingleToInt32Bits(before.FrameTime);
        if (timeBits != beforeBits) flags |= TimeChanged;
        if (f.LostAttention) flags |= AttentionLost;
        if (f.WindowWidth != before.WindowWidth || f.WindowHeight != before.WindowHeight) flags |= WindowChanged;
        if (!SamePointer(f.Pointer, before.Pointer)) flags |= PointerChanged;
        // Presses, releases and typed text are events of one frame, so their presence alone sets
        // the flag; held keys last, so only a difference from the frame before does.
        if (!f.KeysPressed.IsEmpty || !f.KeysReleased.IsEmpty || f.KeysHeld != before.KeysHeld || f.Typed != null) flags |= KeysChanged;
        if (!SamePad(f.Pad, before.Pad)) flags |= PadChanged;
        if (f.LoadsFinished > 0) flags |= LoadsFinished;
        if (f.HasCheckpoint) flags |= HasCheckpoint;
        to.Byte(flags);

        // Widened to long first, because the difference of two ints can overflow an int.
        if ((flags & TimeChanged) != 0) to.Signed((long)timeBits - beforeBits);
        if ((flags & WindowChanged) != 0)
        {
            to.Varint((ulong)Math.Max(0, f.WindowWidth));
            to.Varint((ulong)Math.Max(0, f.WindowHeight));
        }
        if ((flags & PointerChanged) != 0) WritePointer(to, f.Pointer, before.Pointer);
        if ((flags & KeysChanged) != 0)
        {
            byte k = 0;
            if (!f.KeysPressed.IsEmpty) k |= SomePressed;
            if (!f.KeysReleased.IsEmpty) k |= SomeReleased;
            if (f.KeysHeld != before.KeysHeld) k |= HeldChanged;
            if (f.Typed != null) k |= SomeTyped;
            to.Byte(k);
            if ((k & SomePressed) != 0) Mask(to, f.KeysPressed);
            if ((k & SomeReleased) != 0) Mask(to, f.KeysReleased);
            if ((k & HeldChanged) != 0) Mask(to, f.KeysHeld);
            if ((k & SomeTyped) != 0) to.Text(f.Typed!);
        }
        if ((flags & PadChanged) != 0)
        {
            to.Byte(f.Pad.Connected ? (byte)1 : (byte)0);
            // Going through uint keeps the top bit from spreading over the upper 32, so a mask
            // takes at most five bytes.
            to.Varint((ulong)(uint)f.Pad.Pressed);
            to.Varint((ulong)(uint)f.Pad.Held);
            to.Float(f.Pad.LeftStick.X);
            to.Float(f.Pad.LeftStick.Y);
        }
        if ((flags & LoadsFinished) != 0) to.Varint((ulong)f.LoadsFinished);
        if ((flags & HasCheckpoint) != 0)
        {
            var c = f.Checkpoint;
            // Raw floats, since Checkpoint.SameAs compares bits and a rounded value would look
            // like a replay gone its own way.
            to.Float(c.X);
            to.Float(c.Y);
            to.Float(c.VelocityX);
            to.Float(c.VelocityY);
            to.Float(c.Clock);
            to.Signed(c.Jumps);
        }

        // What carries over to the next frame: the lasting state, not this frame's events.
        before.FrameTime = f.FrameTime;
        before.WindowWidth = f.WindowWidth;
        before.WindowHeight = f.WindowHeight;
        // The whole sample carries over, Pressed and Released included. The frame after a click
        // then differs and writes a new pointer byte; otherwise the reader would repeat the press.
        before.Pointer = f.Pointer;
        before.KeysHeld = f.KeysHeld;
        before.Pad = f.Pad;
    }

    /// <summary>Reads the next frame into <paramref name="f"/>, starting from the lasting state of the frame before.</summary>
    public static void Read(ref ByteReader from, ref InputFrame before, out InputFrame f)
    {
        var flags = from.Byte();
        // Parts whose flag is clear keep these values. Key events, typed text, finished loads and
        // the checkpoint are not copied, so they do not leak from one frame into the next.
        f = new InputFrame
        {
            FrameTime = before.FrameTime,
            WindowWidth = before.WindowWidth,
            WindowHeight = before.WindowHeight,
            Pointer = before.Pointer,
            KeysHeld = before.KeysHeld,
            Pad = before.Pad,
            LostAttention = (flags & AttentionLost) != 0,
        };
        if ((flags & TimeChanged) != 0)
        {
            // The sum is a long, so a damaged difference lands outside the int range and is caught
            // below instead of wrapping.
            var bits = BitConverter.SingleToInt32Bits(before.FrameTime) + from.Signed();
            if (bits is < int.MinValue or > int.MaxValue) throw new FormatException("a frame time in it is no number");
            f.FrameTime = BitConverter.Int32BitsToSingle((int)bits);
        }
        if ((flags & WindowChanged) != 0)
        {
            f.WindowWidth = from.Count(1 << 16);
            f.WindowHeight = from.Count(1 << 16);
        }
        if ((flags & PointerChanged) != 0) f.Pointer = ReadPointer(ref from, before.Pointer);
        if ((flags & KeysChanged) != 0)
        {
            var k = from.Byte();
            if ((k & SomePressed) != 0) f.KeysPressed = ReadMask(ref from);
            if ((k & SomeReleased) != 0) f.KeysReleased = ReadMask(ref from);
            if ((k & HeldChanged) != 0) f.KeysHeld = ReadMask(ref from);
            // The limit counts bytes, and UTF-8 needs at most four for a code point.
            if ((k & SomeTyped) != 0) f.Typed = from.Text(InputScript.MaxTextLength * 4);
        }
        if ((flags & PadChanged) != 0)
        {
            var connected = from.Byte() != 0;
            var pressed = (PadButton)(uint)from.Varint();
            var held = (PadButton)(uint)from.Varint();
            f.Pad = new GamepadSample(connected, pressed, held, new Vector2(from.Float(), from.Float()));
        }
        if ((flags & LoadsFinished) != 0) f.LoadsFinished = from.Count(64);
        if ((flags & HasCheckpoint) != 0)
        {
            f.HasCheckpoint = true;
            // The reads run left to right and must match the order in which Write puts the
            // checkpoint.
            f.Checkpoint = new Checkpoint(from.Float(), from.Float(), from.Float(), from.Float(), from.Float(), (int)from.Signed());
        }
        // Must copy the same fields as the end of Write, or the next difference would be added to
        // another base. When a read throws, this is not reached and "before" stays as it was.
        before.FrameTime = f.FrameTime;
        before.WindowWidth = f.WindowWidth;
        before.WindowHeight = f.WindowHeight;
        before.Pointer = f.Pointer;
        before.KeysHeld = f.KeysHeld;
        before.Pad = f.Pad;
    }

    private static bool SamePointer(in PointerSample a, in PointerSample b) =>
        a.Down == b.Down && a.Pressed == b.Pressed && a.Released == b.Released && SameBits(a.WindowPosition, b.WindowPosition);

    private static bool SamePad(in GamepadSample a, in GamepadSample b) =>
        a.Connected == b.Connected && a.Pressed == b.Pressed && a.Held == b.Held && SameBits(a.LeftStick, b.LeftStick);

    /// <summary>
    /// Bits rather than ==, so that -0 and 0 count as a change and an unchanged NaN does not.
    /// </summary>
    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>
    /// Whether a coordinate survives the trip through long. Below 1e7 a float holds each whole
    /// number exactly; NaN fails the first test, and -0, whose bits are int.MinValue, is refused
    /// because a long would lose its sign.
    /// </summary>
    private static bool Whole(float v) => MathF.Abs(v) < 1e7f && v == MathF.Round(v) && BitConverter.SingleToInt32Bits(v) != int.MinValue;

    private static void WritePointer(ByteBuffer to, in PointerSample p, in PointerSample before)
    {
        byte b = 0;
        if (p.Down) b |= PointerDown;
        if (p.Pressed) b |= PointerPressed;
        if (p.Released) b |= PointerReleased;
        var moved = !SameBits(p.WindowPosition, before.WindowPosition);
        // The old position must be whole too, as it is the base the reader adds to. From 640 to
        // 643 the difference is 3, stored as 6 in one byte where a float takes four.
        var whole = moved && Whole(p.WindowPosition.X) && Whole(p.WindowPosition.Y) && Whole(before.WindowPosition.X) && Whole(before.WindowPosition.Y);
        if (moved) b |= PointerMoved;
        if (whole) b |= PointerWhole;
        to.Byte(b);
        if (whole)
        {
            to.Signed((long)p.WindowPosition.X - (long)before.WindowPosition.X);
            to.Signed((long)p.WindowPosition.Y - (long)before.WindowPosition.Y);
        }
        else if (moved)
        {
            to.Float(p.WindowPosition.X);
            to.Float(p.WindowPosition.Y);
        }
    }

    private static PointerSample ReadPointer(ref ByteReader from, in PointerSample before)
    {
        var b = from.Byte();
        var at = before.WindowPosition;
        // Tested before PointerMoved, because a whole move has both bits set. With neither set the
        // position stays that of the frame before.
        if ((b & PointerWhole) != 0)
        {
            var x = (long)at.X + from.Signed();
            var y = (long)at.Y + from.Signed();
            // The same bound as in Whole, so a position the writer may send as differences passes.
            if (Math.Abs(x) >= 10_000_000 || Math.Abs(y) >= 10_000_000) throw new FormatException("a pointer position in it is far off any window");
            at = new Vector2(x, y);
        }
        else if ((b & PointerMoved) != 0) at = new Vector2(from.Float(), from.Float());
        return new PointerSample((b & PointerDown) != 0, (b & PointerPressed) != 0, (b & PointerReleased) != 0, at);
    }

    private static void Mask(ByteBuffer to, in KeyMask m)
    {
        // An empty half costs one byte, while a half with its top bit set takes ten.
        to.Varint(m.Low);
        to.Varint(m.High);
    }

    /// <summary>
    /// Initializers run in the order written, so Low is read first, as Mask wrote it.
    /// </summary>
    private static KeyMask ReadMask(ref ByteReader from) => new() { Low = from.Varint(), High = from.Varint() };
}
