namespace Tarnvale.Skeletal.Data;

/// <summary>Skeleton data (JSON, binary or imported) that cannot be read; the message says where and why.</summary>
public sealed class SkeletonFormatException(string message, Exception? inner = null) : Exception(message, inner);
