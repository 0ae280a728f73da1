namespace LuaFramework;

/// <summary>Reads files packaged inside the app by their name in the package.</summary>
public interface IPackagedFiles
{
    string GetFileText(string fileName);

    bool IsFileExist(string fileName);
}
