using Tarnvale.Lua.Binding;

namespace Tarnvale.Lua.Tests.Fixtures.Hierarchy;

/// <summary>A bound base whose methods a bound derived type partly shadows by name.</summary>
[LuaBind]
public class Panel
{
    public List<string> Calls { get; } = [];

    public void Click(string button, int times) => Calls.Add($"Panel.Click({button}, {times})");

    public void Clear(string button) => Calls.Add($"Panel.Clear({button})");

    public virtual string Describe(int depth) => $"Panel.Describe({depth})";

    public static string Kind(int code) => $"Panel.Kind({code})";
}

/// <summary>An unbound layer between the bound types: its members belong to the derived binding.</summary>
public class FramedPanel : Panel
{
    public void Clear(string button, bool all) => Calls.Add($"FramedPanel.Clear({button}, {all})");
}

/// <summary>Binds same-named methods with other parameters than its bound base.</summary>
[LuaBind]
public sealed class TouchPanel : FramedPanel
{
    public void Click(string button) => Calls.Add($"TouchPanel.Click({button})");

    public void Clear() => Calls.Add("TouchPanel.Clear()");

    public override string Describe(int depth) => $"TouchPanel.Describe({depth})";

    public string Describe() => "TouchPanel.Describe()";

    public static string Kind() => "TouchPanel.Kind()";
}
