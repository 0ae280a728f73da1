namespace Tarnvale.Engine.Audio;

/// <summary>Decoded sound data.</summary>
public interface IAudioClip : IDisposable
{
    /// <summary>The clip's name, as content refers to it.</summary>
    string Name { get; }

    /// <summary>Duration in seconds.</summary>
    float Length { get; }
}
