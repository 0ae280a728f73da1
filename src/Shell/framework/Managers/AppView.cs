using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace LuaFramework;

/// <summary>Shows the text of the last update message in a label, every frame.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class AppView : View
{
    private static readonly List<string> Messages = [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS];

    /// <summary>The text of the last update message.</summary>
    public string message = "";

    protected override void Awake()
    {
        RemoveMessage(this, Messages);
        RegisterMessage(this, Messages);
    }

    public override void OnMessage(IMessage message)
    {
        if (Messages.Contains(message.Name)) this.message = message.Body?.ToString() ?? "";
    }

    protected override void LateUpdate()
    {
        if (message.Length > 0) RenderWorld.Current.Labels.Label(new Rect(10, 120, 960, 50), message);
    }
}
