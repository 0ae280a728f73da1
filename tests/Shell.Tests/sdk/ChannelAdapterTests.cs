/*
 * Tests both directions of the channel adapters: answers from the simulated activity that should
 * reach the Lua SdkCenter, and adapter calls that should reach the activity. The constructor
 * installs a Lua SdkCenter whose functions append a line to the received table, which Received()
 * reads back. Activity calls are captured with world.Record, and log entries are checked too,
 * because tokens must not appear there.
 */
using LuaFramework;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

/// <summary>Channel adapters and the <c>SdkCenter</c> calls they make.</summary>
public sealed class ChannelAdapterTests : IDisposable
{
    private readonly SdkWorld world = new();

    public ChannelAdapterTests()
    {
        world.StartLoader();
        // The logout stub records select("#", ...), which counts the arguments passed, nils
        // included, so "logout 0" proves it was called with none.
        world.Lua.DoString("""
            SdkCenter = {}
            received = {}
            function SdkCenter.loginSucessCallBack(token) received[#received + 1] = "login " .. token end
            function SdkCenter.loginOutSucessCallBack(...) received[#received + 1] = "logout " .. select("#", ...) end
            function SdkCenter.pair(a, b) received[#received + 1] = a .. "+" .. b end
            """);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Lua sequences start at 1, so a table of length 2 is read at indexes 1 and 2; an empty one
    /// gives an empty list.
    /// </summary>
    private IReadOnlyList<string> Received()
    {
        using var table = world.Lua.GetTable("received")!;
        return Enumerable.Range(1, (int)table.Length).Select(i => (string)table[i]!).ToList();
    }

    /// <summary>
    /// Each row holds a label, the call and the exact log lines. A missing function adds a failure
    /// line when arguments are passed, but not in the call without any. The credential row expects
    /// the method name without its argument.
    /// </summary>
    public static TheoryData<string, Action<SdkAndroidBase>, string[]> Calls => new()
    {
        { "no argument, missing", s => s.CallLua("absent"), ["CallLua methodName: absent"] },
        { "one argument, missing", s => s.CallLua("absent", "x"), ["CallLua methodName: absent arg: x", "CallLua methodName is fail: absent"] },
        { "two arguments", s => s.CallLua("pair", "a", "b"), ["CallLua methodName: pair arg1: a arg2: b"] },
        { "three arguments, missing", s => s.CallLua("absent", "a", "b", "c"), ["CallLua methodName: absent arg1: a arg2: b arg3: c", "CallLua methodName is fail: absent"] },
        { "the credential", s => s.CallLua("loginSucessCallBack", "secret-credential-1"), ["CallLua methodName: loginSucessCallBack"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void CallLua_logs_the_call_and_keeps_credentials_out(string name, Action<SdkAndroidBase> call, string[] lines)
    {
        Assert.NotNull(name);
        // Setting up the world may already have logged something, so the comparison covers only
        // entries added after this count.
        var before = world.Log.Entries.Count;
        call(new SdkAndroidBase());
        Assert.Equal(lines, world.Log.Entries.Skip(before).Select(e => e.Message));
    }

    [Fact]
    public void Huawei_hands_only_an_id_token_login_to_the_scripts()
    {
        var adapter = new SdkHw_Qelmo();
        // Answers are routed to the assigned adapter, so this has to be set before the first
        // Answer.
        SdkLoader.CurrentSdk = adapter;
        world.Answer(ActivityMessages.LoginSucessCallBack, """{"logintype":2,"idtoken":"other-token"}""");
        world.Answer(ActivityMessages.LoginSucessCallBack, """{"logintype":1,"idtoken":"hw-id-token-77"}""");
        // Here logintype is the string "1", not the number, and the login must not reach Lua. Of
        // the three login answers, just the second is delivered.
        world.Answer(ActivityMessages.LoginSucessCallBack, """{"logintype":"1","idtoken":"x"}""");
        world.Answer(ActivityMessages.LoginOutSucessCallBack, "bye");

        Assert.Equal(["login hw-id-token-77", "logout 0"], Received());
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("hw-id-token-77", StringComparison.Ordinal) || e.Message.Contains("other-token", StringComparison.Ordinal));
        Assert.Single(world.Log.Containing("LoginOutSucessCallBack from the channel SDK: bye"));
    }

    [Fact]
    public void Huawei_sign_in_and_out_call_the_activity_fetched_once()
    {
        var signIns = world.Record(ActivityMethods.SignIn);
        var signOuts = world.Record(ActivityMethods.SignOut);
        var adapter = new SdkHw_Qelmo();
        adapter.Login();
        adapter.LoginOut();
        adapter.Login();

        // Two logins and one logout on the same adapter must give two sign-in calls without
        // arguments and one sign-out.
        Assert.Equal(2, signIns.Count);
        Assert.All(signIns, args => Assert.Empty(args));
        Assert.Single(signOuts);
    }

    [Fact]
    public void AliPay_logs_in_outside_the_shell_and_hands_the_code_over()
    {
        var adapter = new SdkAliPay();
        var calls = world.Record(ActivityMethods.SignIn);
        adapter.Login();
        adapter.LoginOut();
        adapter.LoginSucessCallBack("ali-code");

        // Login must not call the activity's sign-in, and LoginOut leaves nothing in received. The
        // code arrives only because the test calls the success callback itself.
        Assert.Empty(calls);
        Assert.Equal(["login ali-code"], Received());
    }

    /// <summary>
    /// No adapter is assigned in this test. The answer must end as one logged error, not as an
    /// exception out of Answer, and nothing may reach Lua.
    /// </summary>
    [Fact]
    public void A_channel_answer_without_an_adapter_is_an_error_of_the_callback()
    {
        world.Answer(ActivityMessages.LoginSucessCallBack, "{}");
        Assert.Single(world.Log.Containing("no channel SDK is assigned"));
        Assert.Empty(Received());
    }
}
