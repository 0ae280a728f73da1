namespace LuaFramework;

/// <summary>Receives the commands of a delta as a <see cref="DeltaReader"/> replays them.</summary>
public interface IDeltaCommandSink
{
    /// <summary>Literal bytes to append, in pieces of at most <see cref="BinaryFormat.StreamPieceSize"/> bytes.</summary>
    void WriteData(ReadOnlySpan<byte> data);

    /// <summary>Appends <paramref name="length"/> bytes of the basis file starting at <paramref name="start"/>.</summary>
    void Copy(long start, long length);
}
