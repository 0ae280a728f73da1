namespace Varavur;

/// <summary>The AliPay channel: its login starts outside the shell; the authorisation code goes to <c>SdkCenter</c>.</summary>
public class SdkAliPay : SdkAndroidBase
{
    public override void Login()
    {
    }

    public override void LoginSucessCallBack(string code)
    {
        LoginSecrets.Protect(code);
        CallLua(CredentialFunction, code);
    }
}
