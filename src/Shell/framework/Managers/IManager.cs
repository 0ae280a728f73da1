namespace LuaFramework;

/// <summary>Marks a component that is registered as a manager.</summary>
public interface IManager;
