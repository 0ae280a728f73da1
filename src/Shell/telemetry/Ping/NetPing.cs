using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// A latency indicator: pings an address again and again while it exists and turns each round trip
/// into a coloured rich text ("&lt;color=#1CBF1E&gt;85ms&lt;/color&gt;") for a script callback, and
/// optionally draws it in the bottom-left corner. Scripts add it and start it with <see cref="CreatePing"/>.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class NetPing : Behaviour
{
    public const string ColorText = "<color=#{0}>{1}{2}</color>";
    public const string NomalColor = "1CBF1E";
    public const string WaringColor = "F19300";
    public const string ErrorColor = "BF1C3E";
    public const string TIME_SUF = "ms";

    /// <summary>The name the component's object takes when a ping is created.</summary>
    public const string PingObjectName = "pingObj";

    private const float PollSeconds = 0.1f;
    private const float AnsweredPauseSeconds = 1f;

    private Routine? checkLoop;

    /// <summary>The ping in flight; stopped routines are not unwound, so it is released here.</summary>
    private IPing? currentPing;

    /// <summary>Below this many milliseconds the time is good.</summary>
    public int nomalNum = 200;

    /// <summary>Below this many milliseconds (and not good) the time is a warning.</summary>
    public int warninglNum = 300;

    /// <summary>Seconds, roughly, before an unanswered ping is reported.</summary>
    public int s_timeout = 1;

    /// <summary>The address that is pinged.</summary>
    public string s_ip { get; private set; } = "";

    /// <summary>Receives every result text.</summary>
    public Action<string>? s_callback { get; private set; }

    /// <summary>The latest result text; empty before the first report.</summary>
    public string ReturnTime { get; private set; } = "";

    /// <summary>Whether the component draws the text itself.</summary>
    public bool isShowGui { get; set; }

    /// <summary>Starts pinging <paramref name="ip"/>; a second call replaces the address and callback and restarts the loop.</summary>
    public void CreatePing(string ip, bool isShowGui, Action<string>? callback)
    {
        Name = PingObjectName;
        s_ip = ip ?? "";
        this.isShowGui = isShowGui;
        s_callback = callback;
        BuildTextStyle();
        BeginCheck();
    }

    /// <summary>Stops the running check loop, if any, and starts a new one.</summary>
    public void BeginCheck()
    {
        StopRoutine(checkLoop);
        ReleasePing();
        checkLoop = StartRoutine(CheckLoop(), nameof(CheckLoop));
    }

    /// <summary>Destroys the component's object, which ends the loop.</summary>
    public void RemovePing()
    {
        SceneObject.Destroy(SceneObject);
        s_ip = "";
        s_callback = null;
    }

    /// <summary>The result text for a round trip in milliseconds (-1: no answer).</summary>
    public string GetColorTime(int time)
    {
        var color = time == -1 ? ErrorColor
            : time < nomalNum ? NomalColor
            : time < warninglNum ? WaringColor
            : ErrorColor;
        return string.Format(CultureInfo.InvariantCulture, ColorText, color, time, TIME_SUF);
    }

    protected override void OnDestroy()
    {
        ReleasePing();
        DestroyOverlay();
        s_ip = "";
        s_callback = null;
    }

    private IEnumerator CheckLoop()
    {
        while (true)
        {
            var ping = currentPing = TelemetryPlatform.Ping.Start(s_ip);
            var polls = 0;
            var pollLimit = s_timeout * 10;
            while (!ping.IsDone)
            {
                yield return new WaitForSeconds(PollSeconds);
                if (polls > pollLimit)
                {
                    polls = 0;
                    Report(ping.Time);
                }

                polls++;
            }

            Report(ping.Time);
            ReleasePing();
            yield return new WaitForSeconds(AnsweredPauseSeconds);
        }
    }

    private void ReleasePing()
    {
        currentPing?.Dispose();
        currentPing = null;
    }

    private void Report(int time)
    {
        var text = GetColorTime(time);
        s_callback?.Invoke(text);
        ReturnTime = text;
        ShowText();
    }
}
