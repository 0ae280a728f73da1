namespace Tarnvale.Skeletal.Timelines;

/// <summary>How a timeline's values combine with the pose already there.</summary>
public enum MixBlend : byte
{
    /// <summary>
    /// Adds the key's difference from the setup pose, times alpha: the first track's entries, whose
    /// pose starts from the setup pose, cross-fade correctly whichever side keys a value.
    /// </summary>
    Add = 0,

    /// <summary>Moves the current value towards the key's by alpha: higher tracks lay their keys over lower ones.</summary>
    Replace = 1,
}
