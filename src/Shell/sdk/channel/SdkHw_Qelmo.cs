using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Logging;

namespace Varavur;

/// <summary>The Huawei channel: its account SDK's sign-in and sign-out, answered to <c>SdkCenter</c>.</summary>
public class SdkHw_Qelmo : SdkAndroidBase
{
    /// <summary>The login type of an id-token sign-in, the only one handed to the scripts.</summary>
    public const int IdTokenLogin = 1;

    public override void Login() => CallJava(ActivityMethods.SignIn);

    public override void LoginOut() => CallJava(ActivityMethods.SignOut);

    /// <summary>Reads {"logintype": int, "idtoken": string}; an id-token login hands the token to the scripts.</summary>
    public override void LoginSucessCallBack(string data)
    {
        Log.Info("SdkHw_Qelmo LoginSucessCallBack from Java");
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("logintype", out var type) || type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out var loginType)
            || !root.TryGetProperty("idtoken", out var token) || token.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("SdkHw_Qelmo: the login answer must be a JSON object with an integer \"logintype\" and a string \"idtoken\"");
        }

        var idToken = token.GetString()!;
        LoginSecrets.Protect(idToken);
        if (loginType == IdTokenLogin) CallLua(CredentialFunction, idToken);
    }

    public override void LoginOutSucessCallBack(string data) => CallLua("loginOutSucessCallBack");
}
