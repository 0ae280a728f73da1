/*
 * Checks how the shared controller routes a message by name, either to a registered command type
 * or to the views that asked for that name. Recording commands and views append to the one static
 * list Seen, which each routing test clears first and then compares as a whole, so order and count
 * are both checked.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.framework;

public sealed class ControllerTests
{
    /// <summary>
    /// Static because the controller is given only the command's type, so a test has no instance
    /// through which to pass a list.
    /// </summary>
    public static readonly List<string> Seen = new();

    private sealed class RecordingCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Seen.Add("command:" + message.Name);
    }

    private sealed class NotACommand;

    private sealed class RecordingView(string name) : IView
    {
        public void OnMessage(IMessage message) => Seen.Add($"{name}:{message.Name}");
    }

    /// <summary>
    /// Registrations stay in the shared controller after a test, so a fresh name keeps one test's
    /// messages away from another's views.
    /// </summary>
    private static string Unique(string name) => name + Guid.NewGuid().ToString("N");

    [Fact]
    public void A_name_registered_as_a_command_never_reaches_views()
    {
        Seen.Clear();
        var name = Unique("both");
        var view = new RecordingView("v");
        Controller.Instance.RegisterViewCommand(view, [name]);
        Controller.Instance.RegisterCommand(name, typeof(RecordingCommand));
        Controller.Instance.ExecuteCommand(new Message(name));
        Assert.Equal(["command:" + name], Seen);
    }

    [Fact]
    public void Views_receive_in_registration_order_and_an_emptied_view_is_skipped()
    {
        Seen.Clear();
        var name = Unique("views");
        var other = Unique("other");
        var a = new RecordingView("a");
        var b = new RecordingView("b");
        var c = new RecordingView("c");
        Controller.Instance.RegisterViewCommand(b, [name]);
        Controller.Instance.RegisterViewCommand(a, [name, other]);
        Controller.Instance.RegisterViewCommand(c, [name]);
        // Registering a again neither doubles its message nor moves it from second place. View c
        // listened to this name alone, so the removal leaves it with nothing to receive.
        Controller.Instance.RegisterViewCommand(a, [name]);
        Controller.Instance.RemoveViewCommand(c, [name]);
        Controller.Instance.ExecuteCommand(new Message(name));
        Assert.Equal([$"b:{name}", $"a:{name}"], Seen);
    }

    [Fact]
    public void Unknown_names_and_non_commands_are_dropped_silently()
    {
        Seen.Clear();
        var name = Unique("odd");
        Controller.Instance.RegisterCommand(name, typeof(NotACommand));
        Controller.Instance.ExecuteCommand(new Message(name));
        Controller.Instance.ExecuteCommand(new Message(Unique("nobody")));
        Assert.Empty(Seen);
        // The type is kept under its name even though executing it does nothing; registration does
        // not reject it.
        Assert.True(Controller.Instance.HasCommand(name));
        Controller.Instance.RemoveCommand(name);
        Assert.False(Controller.Instance.HasCommand(name));
    }

    [Fact]
    public void Message_text_form()
    {
        Assert.Equal("Notification Name: a\nBody:null", new Message("a").ToString());
        Assert.Equal("Notification Name: a\nBody:42", new Message("a", 42).ToString());
    }
}
