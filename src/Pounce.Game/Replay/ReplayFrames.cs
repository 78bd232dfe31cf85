namespace Pounce.Game.Replay;

/// <summary>Reads a launch's frames in order, without allocating (but for typed text).</summary>
public sealed class ReplayFrames
{
    private readonly ByteBuffer data;
    private int position;
    private InputFrame before = FrameCoding.Start;

    internal ReplayFrames(ByteBuffer data) => this.data = data;

    /// <summary>The frame <see cref="Next"/> gives next, counting from 0.</summary>
    public long Frame { get; private set; }

    public bool Next(out InputFrame frame)
    {
        if (position >= data.Length)
        {
            frame = default;
            return false;
        }
        var reader = new ByteReader(data.From(position));
        FrameCoding.Read(ref reader, ref before, out frame);
        position += reader.Position;
        Frame++;
        return true;
    }
}
