namespace LuaFramework;

/// <summary>
/// The platform's runtime-permission plugin: whether a permission is granted, and a request for a
/// list of permissions that ends in one of three outcomes, delivered on the main thread.
/// </summary>
public interface IPermissionPlugin
{
    bool IsGranted(string permission);

    /// <summary>Asks the player; exactly one of the three callbacks runs, on the main thread.</summary>
    void Request(IReadOnlyList<string> permissions, Action granted, Action denied, Action deniedForever);
}
