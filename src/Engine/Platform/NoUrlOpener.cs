using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Platform;

/// <summary>The opener of a host without a platform layer: it says what it would have opened.</summary>
internal sealed class NoUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Log.Warning($"no URL opener is installed, so {url.AbsoluteUri} was not opened (the platform layer sets ApplicationOptions.UrlOpener)");
    }
}
