namespace Tarnvale.Platform.Desktop.Sdk.Channel;

/// <summary>The distribution channel a desktop run stands in for.</summary>
public enum ChannelKind
{
    /// <summary>The default build: the publisher's account only.</summary>
    None,

    /// <summary>The Huawei channel (<c>SdkHw_Qelmo</c>).</summary>
    Huawei,

    /// <summary>The AliPay channel (<c>SdkAliPay</c>).</summary>
    AliPay,
}
