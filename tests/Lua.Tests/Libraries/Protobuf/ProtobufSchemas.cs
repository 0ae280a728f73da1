using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Tarnvale.Lua.Tests.Libraries.Protobuf;

/// <summary>The test schemas as protoc compiled them (taken from the descriptors inside its generated C#).</summary>
internal static class ProtobufSchemas
{
    public static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(Sample.Sample3Reflection.Descriptor.ToProto());
        set.File.Add(Legacy.Sample2Reflection.Descriptor.ToProto());
        return set.ToByteArray();
    }

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    public static byte[] FromHex(string hex) => Convert.FromHexString(hex);
}
