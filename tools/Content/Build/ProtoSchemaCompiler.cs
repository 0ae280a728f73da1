extern alias ProtoText;

using System.Text;
using ProtoText::Google.Protobuf.Reflection;

namespace Tarnvale.Content.Build;

/// <summary>
/// Compiles the <c>.proto</c> files under lua/ into the schema scripts load with <c>pb.load</c>: each
/// becomes the script "&lt;name&gt;_pb" of its folder, a chunk that returns the serialized
/// FileDescriptorSet of the file and of every file it imports (found beside it, then under lua/).
/// </summary>
public static class ProtoSchemaCompiler
{
    /// <summary>Names the parser; part of the build cache key of bundles that hold schemas.</summary>
    public const string Identity = "proto:protobuf-net.Reflection/3.4.40";

    /// <summary>The script a schema file becomes ("net/gateway.proto" → "net/gateway_pb.lua").</summary>
    public static string ScriptNameOf(string protoPath) => protoPath[..^".proto".Length] + "_pb.lua";

    /// <summary>The serialized FileDescriptorSet, or null with <paramref name="error"/> giving the line and what is wrong.</summary>
    public static byte[]? Compile(ContentFile file, string luaRoot, out string error)
    {
        var set = new FileDescriptorSet();
        set.AddImportPath(Path.GetDirectoryName(file.FullPath)!);
        set.AddImportPath(luaRoot);
        using (var reader = new StreamReader(file.FullPath, Encoding.UTF8))
        {
            if (!set.Add(file.Name, includeInOutput: true, source: reader))
            {
                error = $"cannot be read as a .proto file";
                return null;
            }
        }
        set.Process();
        var problems = set.GetErrors().Where(e => e.IsError).ToList();
        if (problems.Count > 0)
        {
            error = string.Join("; ", problems.Select(p => $"line {p.LineNumber}: {p.Message}")) + "; fix the schema there.";
            return null;
        }
        using var output = new MemoryStream();
        ProtoText::ProtoBuf.Serializer.Serialize(output, set);
        error = "";
        return output.ToArray();
    }

    /// <summary>The Lua chunk that returns <paramref name="descriptorSet"/> as a string.</summary>
    public static byte[] ToLuaModule(byte[] descriptorSet, string protoName)
    {
        var text = new StringBuilder();
        text.Append("-- The compiled schema of ").Append(protoName).Append(", written by the content build: load it with pb.load(require(...)).\n");
        text.Append("return \"");
        int column = 0;
        foreach (byte b in descriptorSet)
        {
            if (column >= 100)
            {
                text.Append("\\z\n  ");
                column = 0;
            }
            // Spaces are escaped too: the \z line breaks skip any whitespace that follows them.
            if (b is > 0x20 and < 0x7f && b != '"' && b != '\\')
            {
                text.Append((char)b);
                column++;
            }
            else
            {
                text.Append('\\').Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
                column += 4;
            }
        }
        text.Append("\"\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
