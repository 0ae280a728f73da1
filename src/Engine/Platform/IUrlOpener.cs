namespace Tarnvale.Engine.Platform;

/// <summary>Opens a web address outside the app (the system browser or store); tests and headless runs swap it.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address.</summary>
    void Open(Uri url);
}
