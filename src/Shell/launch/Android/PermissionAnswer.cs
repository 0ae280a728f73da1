namespace LuaFramework;

/// <summary>The answer codes of a permission request.</summary>
public static class PermissionAnswer
{
    public const int Granted = 0;
    public const int Refused = 1;
    public const int RefusedForGood = 2;
}
