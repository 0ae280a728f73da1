using System.Diagnostics.CodeAnalysis;

namespace Varavur;

/// <summary>
/// What the publisher login asks of the launch controller (the manager registered as "GameManager"):
/// whether an app package upgrade is pending, whether the content matches the server, and the
/// mismatch dialog.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public interface ILaunchLoginState
{
    /// <summary>-1 when no app package upgrade is pending; otherwise the kind of upgrade, handed to the scripts.</summary>
    int needUpgradePackage { get; }

    /// <summary>False when the content does not match the server's version.</summary>
    bool isServerVersionEqual { get; }

    /// <summary>Shows the launch dialog that says the content does not match the server; its button reloads.</summary>
    void showServerNotEqualDialog();
}
